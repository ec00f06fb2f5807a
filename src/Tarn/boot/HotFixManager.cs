using System.Collections.Generic;
using System.Reflection;
using Engine;
using Platform.Modules;

/// <summary>Supplements the metadata of the precompiled code and loads the downloadable code module.</summary>
public static class HotFixManager
{
    /// <summary>
    /// Registers each metadata image, then loads the module; returns the module, or null when the loader gave none.
    /// The loader takes the module only from verified content and throws otherwise.
    /// </summary>
    public static Assembly? Init(TextAsset? hotfixDll, List<TextAsset?> aotDlls)
    {
        foreach (TextAsset? aotDll in aotDlls)
        {
            MetadataImageResult code = ModuleLoader.RegisterMetadataImage(aotDll!.Bytes, MetadataMode.SuperSet);
            if (code == MetadataImageResult.Ok)
            {
                Log.Info("HotFixManager , Init , Load Dll Success , aotDll name = " + aotDll.Name);
            }
            else
            {
                Log.Error("HotFixManager , Init , loadImageErrorCode = " + code + " , aotDll name = " + aotDll.Name);
            }
        }

        Log.Info("补充元数据结束");
        Assembly? hotfixAssembly = ModuleLoader.LoadModule(hotfixDll!);
        if (hotfixAssembly is null)
        {
            Log.Error("HotFixManager , Init , hotfixAssembly == null , hotfixDll.name = " + hotfixDll!.Name);
        }
        else
        {
            Log.Info("HotFixManager , Init , Load Dll Success , hotfixDll name = " + hotfixDll!.Name);
        }

        Log.Info("加载热更新dll结束");
        return hotfixAssembly;
    }
}
