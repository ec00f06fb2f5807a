using System.Collections.Generic;
using System.IO;
using Engine;

/// <summary>Names the downloadable code module and the metadata images it builds on; set in the boot scene.</summary>
public class HotFixInitData : SettingsAsset
{
    public string HotFixDll = string.Empty;
    public List<string> AOTDlls = new();

    public string HotFixDllKey => "Dlls/" + HotFixDll + ".bytes";

    public List<string> AOTDllKeys
    {
        get
        {
            var keys = new List<string>(AOTDlls.Count);
            foreach (string name in AOTDlls)
            {
                keys.Add("Dlls/" + name);
            }

            return keys;
        }
    }

    public string HotFixDllPath => Path.Combine(Application.DataPath, "LocalAsset", "Dlls");

    public string AOTDllsPath => Path.Combine(Application.DataPath, "Tarn", "ModuleLoader", "Resources", "Dlls");
}
