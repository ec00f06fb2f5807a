using System;
using System.Collections.Generic;
using System.Reflection;
using Engine;
using Platform.Assets;

// The code-module load: the module from the content, the metadata images from the built-in resources.
public partial class GameInitialization
{
    private async System.Threading.Tasks.Task LoadDLLs()
    {
        try
        {
            HotFixInitData data = hotFixInitData ?? throw new InvalidOperationException("hotFixInitData is not set");
            AssetSystem assets = AssetSystem.Current ?? throw new InvalidOperationException("the asset system is not started");
            AssetHandle handle = assets.LoadAssetAsync<TextAsset>(data.HotFixDllKey);
            await handle;
            var hotFixDll = handle.AssetObject as TextAsset;

            var aotDlls = new List<TextAsset?>();
            foreach (string path in data.AOTDllKeys)
            {
                EngineObject? image = await ResourceRequestExtensionMethods.GetAwaiter(BuiltInResources.LoadAsync<TextAsset>(path));
                aotDlls.Add(image as TextAsset);
            }

            Assembly? module = HotFixManager.Init(hotFixDll, aotDlls);
            if (module is null)
            {
                canContinueDoing = false;
            }
        }
        catch (Exception ex)
        {
            canContinueDoing = false;
            Log.Error("Load Dlls Error");
            Log.Exception(ex);
        }
    }
}
