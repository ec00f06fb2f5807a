using System;
using System.Collections;
using Engine;
using Newtonsoft.Json;

namespace Tarn.SDK;

/// <summary>
/// Start-up step that registers the provider of the player's country code: the SIM card's, else a kept geo-IP
/// answer, else the phone's settings. Completes at once. Main thread only.
/// </summary>
public class SDKLocation : Task
{
    /// <summary>The step, set when it runs; null before.</summary>
    public static SDKLocation? Instance;

    private bool _init;
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private string countryCode = string.Empty;
#pragma warning restore IDE1006

    /// <summary>The geo-IP service's answer.</summary>
    public class IpApiData
    {
        /// <summary>The country code of the player's address; null when the answer has none.</summary>
        public string? country_code;

        /// <summary>Reads an answer from its JSON text; empty or unreadable text fails.</summary>
        public static IpApiData CreateFromJSON(string json) =>
            JsonConvert.DeserializeObject<IpApiData>(json) ?? throw new JsonSerializationException("The geo-IP answer is empty.");
    }

    /// <summary>The geo-IP endpoint of the public service.</summary>
    public static string GEO_IP_URL => SdkSettings.GeoIpUrl + "/json/";

    /// <summary>The player's country code: the SIM card's, else the kept geo-IP answer, else the phone's settings.</summary>
    public string CountryCode
    {
        get
        {
            string sim = Platform.GetSimCountryCode();
            if (!string.IsNullOrEmpty(sim))
            {
                Log.Info("Get Country From Sim Card");
                return sim;
            }

            return _init ? countryCode : Platform.GetCountryCode();
        }
    }

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKLocation";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Instance = this;
        executor.OnChildTaskCompleted();
    }

    /// <summary>A timed routine that asks the geo-IP service; only a good answer with a country code is kept.</summary>
    public IEnumerator GetIpApiData()
    {
        using var request = WebRequest.Get(GEO_IP_URL);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning("Country Code lookup failed: " + request.Error);
            yield break;
        }

        IpApiData data;
        try
        {
            data = IpApiData.CreateFromJSON(request.ResponseText);
        }
        catch (JsonException ex)
        {
            Log.Warning("Country Code lookup failed: " + ex.Message);
            yield break;
        }

        if (string.IsNullOrEmpty(data.country_code))
        {
            Log.Warning("Country Code lookup failed: the answer has no country_code");
            yield break;
        }

        _init = true;
        countryCode = data.country_code;
        Log.Info("Country Code: " + countryCode);
    }
}
