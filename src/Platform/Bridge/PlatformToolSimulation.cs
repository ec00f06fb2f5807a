using System;
using System.Globalization;
using System.IO;
using Engine;

namespace Platform.Bridge;

/// <summary>
/// Desktop answers of the maker's utility class "com.tarn.PlatformTool": language and country from the machine's
/// culture, no SIM card, the app identifier as package name, and an external storage folder whose permission is
/// granted a short (real) time after it is requested. Settings may be changed from any thread.
/// </summary>
public sealed class PlatformToolSimulation : SimulatedPlatformClass
{
    /// <summary>The class name the system calls.</summary>
    public const string Name = "com.tarn.PlatformTool";

    private volatile bool _permissionGranted;
    private volatile string _externalStorageDirectory = DefaultExternalStorageDirectory();

    /// <summary>Creates the class with its desktop answers.</summary>
    public PlatformToolSimulation()
        : base(Name)
    {
        Define("getSystemLanguage", _ => SystemLanguage ?? CultureInfo.CurrentUICulture.Name);
        Define("getCountryCode", _ => CountryCode ?? CurrentRegionCode());
        Define("getSimCountryCode", _ => SimCountryCode);
        Define("getCountryName", _ => CountryName ?? CurrentRegionName());
        Define("getPackageName", _ => PackageName ?? World.CurrentOrNull?.Options.Identifier ?? string.Empty);
        Define("hasExternalStoragePermission", _ => _permissionGranted);
        Define("getExternalStorageDirectory", _ => _externalStorageDirectory);
        Define("requestExternalStoragePermission", _ => RequestPermission());
    }

    /// <summary>Language tag answered; null answers the machine's UI culture (for example "en-US").</summary>
    public string? SystemLanguage { get; set; }

    /// <summary>Country code answered; null answers the region of the machine's culture (for example "US").</summary>
    public string? CountryCode { get; set; }

    /// <summary>Country name answered; null answers the English name of the machine's region.</summary>
    public string? CountryName { get; set; }

    /// <summary>SIM country code answered; empty, as a desktop has no SIM card.</summary>
    public string SimCountryCode { get; set; } = string.Empty;

    /// <summary>Package name answered; null answers the current world's app identifier.</summary>
    public string? PackageName { get; set; }

    /// <summary>Root of the shared external storage.</summary>
    public string ExternalStorageDirectory
    {
        get => _externalStorageDirectory;
        set => _externalStorageDirectory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the storage permission is held now.</summary>
    public bool PermissionGranted
    {
        get => _permissionGranted;
        set => _permissionGranted = value;
    }

    /// <summary>Whether a request is answered with a grant (the user says yes).</summary>
    public bool GrantOnRequest { get; set; } = true;

    /// <summary>Real time between a request and the grant.</summary>
    public TimeSpan GrantDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Number of permission requests so far.</summary>
    public int PermissionRequests { get; private set; }

    private void RequestPermission()
    {
        PermissionRequests++;
        if (_permissionGranted || !GrantOnRequest)
        {
            return;
        }

        // The user answers later: the call returns at once and the grant lands on a later frame of the running world.
        World? world = World.CurrentOrNull;
        if (world is null)
        {
            _permissionGranted = true;
            return;
        }

        double due = world.Clock.RealTime + GrantDelay.TotalSeconds;
        void Check()
        {
            if (world.Clock.RealTime >= due)
            {
                _permissionGranted = true;
            }
            else
            {
                world.Post(Check);
            }
        }

        world.Post(Check);
    }

    private static string CurrentRegionCode() => TryCurrentRegion()?.TwoLetterISORegionName ?? string.Empty;

    private static string CurrentRegionName() => TryCurrentRegion()?.EnglishName ?? string.Empty;

    private static RegionInfo? TryCurrentRegion()
    {
        string name = CultureInfo.CurrentCulture.Name;
        if (name.Length == 0)
        {
            return null;
        }

        try
        {
            return new RegionInfo(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static string DefaultExternalStorageDirectory()
    {
        string documents = System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyDocuments);
        return string.IsNullOrEmpty(documents) ? Path.Combine(Path.GetTempPath(), "shared-storage") : documents;
    }
}
