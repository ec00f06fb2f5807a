using System.Collections.Generic;
using System.Reflection;
using Engine;
using Tarn;

/// <summary>Supplements the metadata of the precompiled code and loads the downloadable code module.</summary>
public static class HotFixManager
{
    /// <summary>Loads the images, then the module; returns the module, or null when the loader gave none.</summary>
    public static Assembly? Init(TextAsset? hotfixDll, List<TextAsset?> aotDlls)
    {
        foreach (TextAsset? aotDll in aotDlls)
        {
            ModuleLoadCode code = ModuleLoading.LoadMetadata(aotDll!.Bytes);
            if (code == ModuleLoadCode.OK)
            {
                Log.Info("HotFixManager , Init , Load Dll Success , aotDll name = " + aotDll.Name);
            }
            else
            {
                Log.Error("HotFixManager , Init , loadImageErrorCode = " + code + " , aotDll name = " + aotDll.Name);
            }
        }

        Log.Info("补充元数据结束");
        Assembly? hotfixAssembly = ModuleLoading.LoadModule(hotfixDll!.Bytes);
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
