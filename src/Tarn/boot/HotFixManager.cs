using System.Collections.Generic;
using System.Reflection;
using Engine;
using Platform.Modules;

/// <summary>Supplements the metadata of the precompiled code and loads the downloadable code module.</summary>
public static class HotFixManager
{
    /// <summary>Error line for content without the code module, followed by the location it was looked for at.</summary>
    public const string MissingModuleText = "HotFixManager , Init , the code module is missing from the content: ";

    /// <summary>
    /// Registers each metadata image, then loads the module; returns the module, or null when the content holds none
    /// or the loader gave none. The loader takes the module only from verified content and throws otherwise.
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
        if (hotfixDll is null)
        {
            // One line that says where the module was looked for tells more than the loader's null-argument trace.
            Log.Error(MissingModuleText + (GameInitialization.Inatance?.CodeModuleLocation ?? "?"));
            return null;
        }

        Assembly? hotfixAssembly = ModuleLoader.LoadModule(hotfixDll);
        if (hotfixAssembly is null)
        {
            Log.Error("HotFixManager , Init , hotfixAssembly == null , hotfixDll.name = " + hotfixDll.Name);
        }
        else
        {
            Log.Info("HotFixManager , Init , Load Dll Success , hotfixDll name = " + hotfixDll.Name);
        }

        Log.Info("加载热更新dll结束");
        return hotfixAssembly;
    }
}
