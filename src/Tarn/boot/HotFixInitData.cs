using System.Collections.Generic;
using System.IO;
using Engine;

/// <summary>Names the downloadable code module and the metadata images it builds on; set in the boot scene.</summary>
public class HotFixInitData : SettingsAsset
{
    /// <summary>File name of the downloadable code module in the content.</summary>
    public string HotFixDll = string.Empty;
    /// <summary>Names of the metadata images the module builds on, in load order.</summary>
    public List<string> AOTDlls = new();

    /// <summary>The module's location in the asset system: "Dlls/" + <see cref="HotFixDll"/> + ".bytes".</summary>
    public string HotFixDllKey => "Dlls/" + HotFixDll + ".bytes";

    /// <summary>The images' paths among the built-in resources ("Dlls/" + name), as a new list on each read.</summary>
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

    /// <summary>The module folder under the app's data folder (LocalAsset/Dlls); nothing in the system reads it.</summary>
    public string HotFixDllPath => Path.Combine(Application.DataPath, "LocalAsset", "Dlls");

    /// <summary>The images' folder under the app's data folder (Tarn/ModuleLoader/Resources/Dlls); nothing in the system reads it.</summary>
    public string AOTDllsPath => Path.Combine(Application.DataPath, "Tarn", "ModuleLoader", "Resources", "Dlls");
}
