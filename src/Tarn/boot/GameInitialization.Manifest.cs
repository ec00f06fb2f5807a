using System;
using Engine;
using Newtonsoft.Json;
using Tarn;

// The resource-version manifest: its address, the fetch cycles with their retries, and the client version gate.
public partial class GameInitialization
{
    /// <summary>Preference key of the manifest address to fetch; a stored address overrides the built-in one.</summary>
    public const string BundleJsonPrefsKey = "VexBundleResVersionJsonUrl";

    internal const int ManifestAttempts = 6;
    internal const int ManifestBodyLimit = 1024 * 1024;

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private VexBundleResVersionData? vexBundleResVersionData;
    private bool isGetResAddressFinish;
    private int getResAddressTimes;
#pragma warning restore IDE1006

    // The gateway host is a setting of the build, so these addresses are made from it rather than fixed.
    /// <summary>Address of the live Android manifest on the build's gateway host; the default manifest address.</summary>
    public static string VexBundleResVersionJsonUrlAndroidOnline => GatewayUrl("/hotfix/VexBundleResVersionAndroid.json");

    /// <summary>Address of the Android test manifest on the build's gateway host.</summary>
    public static string VexBundleResVersionJsonUrlAndroidTest => GatewayUrl("/hotfix/VexBundleResVersionAndroidTest.json");

    /// <summary>Address of the live iOS manifest on the build's gateway host.</summary>
    public static string VexBundleResVersionJsonUrlIosOnline => GatewayUrl("/hotfix/VexBundleResVersionIos.json");

    /// <summary>Address of the iOS test manifest on the build's gateway host.</summary>
    public static string VexBundleResVersionJsonUrlIosTest => GatewayUrl("/hotfix/VexBundleResVersionIosTest.json");

    /// <summary>Address of the Android pre-launch manifest on the build's gateway host.</summary>
    public static string VexBundleResVersionJsonUrlAndroidPrelaunch => GatewayUrl("/hotfix/VexBundleResVersionAndroidPreOnline.json");

    /// <summary>The manifest address to fetch: the one stored in the preferences, else the live Android one, which is then stored. Main thread only.</summary>
    public static string BUNDLE_JSON
    {
        get
        {
            string stored = Prefs.GetString(BundleJsonPrefsKey, string.Empty);
            if (!string.IsNullOrEmpty(stored))
            {
                return stored;
            }

            string address = VexBundleResVersionJsonUrlAndroidOnline;
            Prefs.SetString(BundleJsonPrefsKey, address);
            return address;
        }
    }

    /// <summary>The manifest parsed last, or null.</summary>
    internal VexBundleResVersionData? Manifest => vexBundleResVersionData;

    /// <summary>
    /// The paths begin with a slash, so the host's trailing ones are cut: a host setting with or
    /// without one gives the same address.
    /// </summary>
    private static string GatewayUrl(string path) => BootSettings.Current.GatewayHost.TrimEnd('/') + path;

    private async System.Threading.Tasks.Task LoadResAddress()
    {
        SetActive(updateWaitPanel, true);
        SetActive(updateClientRetryPanel, false);
        getResAddressTimes = 0;
        isGetResAddressFinish = false;
        await LoadResAddressAsync();
        if (!isGetResAddressFinish)
        {
            SetActive(updateWaitPanel, false);
            SetActive(updateClientRetryPanel, true);
        }

        // After a failed cycle this call keeps polling instead of returning. The retry button
        // starts a second LoadResAddress, and when that one succeeds, both calls see the flag and
        // finish, which lets the caller waiting on the first go on.
        while (!isGetResAddressFinish)
        {
            await RealTimeDelay.Milliseconds(100);
        }
    }

    /// <summary>
    /// One cycle makes up to six attempts with a wait of 3 seconds between them, so five waits, or
    /// 15 seconds, on top of the requests' own time. It returns normally in both cases; the caller
    /// tells success by isGetResAddressFinish.
    /// </summary>
    private async System.Threading.Tasks.Task LoadResAddressAsync()
    {
        while (true)
        {
            getResAddressTimes++;
            string address = BUNDLE_JSON;
            string? failure = null;
            Log.Info("LoadResAddressAsync , BUNDLE_JSON = " + address);
            using (var request = WebRequest.Get(address))
            {
                request.TimeoutSeconds = 3;
                request.MaxResponseBytes = ManifestBodyLimit;
                // The awaiter's GetResult does nothing, so a failed request does not throw here;
                // it shows in request.Result, which TakeManifest checks first. The reply must be
                // read inside this using block, before the request is disposed.
                await EngineWebRequestExtensionMethods.GetAwaiter(request.Send());
                failure = TakeManifest(request);
            }

            if (failure is null)
            {
                return;
            }

            if (getResAddressTimes < ManifestAttempts)
            {
                await RealTimeDelay.Milliseconds(3000);
                continue;
            }

            Log.Error("配置文件加载(" + address + ")\n失败:" + failure);
            return;
        }
    }

    // One attempt's reply: null on success (the content folder address is set before the cycle reports success, so
    // a cycle still polling can never see success without it), otherwise the failure's message.
    private string? TakeManifest(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            return "LoadResAddressAsync , engineWebRequest.result = " + request.Result;
        }

        string resultStr = request.ResponseText;
        if (string.IsNullOrEmpty(resultStr))
        {
            return "LoadResAddressAsync , string.IsNullOrEmpty(resultStr)";
        }

        Log.Info(resultStr);
        try
        {
            vexBundleResVersionData = JsonConvert.DeserializeObject<VexBundleResVersionData>(resultStr);
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }

        if (vexBundleResVersionData is null)
        {
            return "LoadResAddressAsync , vexBundleResVersionData == null";
        }

        string majorVersion = Tarn.Environment.GetValue<string>("major_version", string.Empty);
        Log.Info("majorVersion = " + majorVersion);
        string bundleUrl = vexBundleResVersionData.GetBundleUrl(majorVersion);
        Log.Info("bundleUrl = " + bundleUrl);
        RemoteLoadPath.SetLoadPath(bundleUrl);
        isGetResAddressFinish = true;
        return null;
    }

    /// <summary>
    /// Being async void, it gives the button nothing to await; the result reaches the waiting boot
    /// through the shared flag.
    /// </summary>
    private async void OnUpdateClientRetryButton()
    {
        await LoadResAddress();
    }

    private void OnOpenUrlButton()
    {
        string? url = vexBundleResVersionData?.downloadClientUrl;
        if (!string.IsNullOrWhiteSpace(url))
        {
            Application.OpenUrl(url);
        }
    }

    // True when the client may go on; false when it is older than the manifest's minimum and must be replaced.
    private bool PassClientVersionGate()
    {
        var client = Version.Parse(Tarn.Environment.GetValue<string>("major_version", "0.0.0"));
        var minimum = Version.Parse(vexBundleResVersionData!.clientMinVersion);
        SetActive(updateWaitPanel, false);
        if (client < minimum)
        {
            SetActive(updateClientPanel, true);
            SetActive(openUrlButton, !string.IsNullOrWhiteSpace(vexBundleResVersionData.downloadClientUrl));
            return false;
        }

        return true;
    }
}
