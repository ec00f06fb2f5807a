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
    public static SDKLocation? Instance;

    private bool _init;
    private string countryCode = string.Empty;

    public class IpApiData
    {
        public string? country_code;

        public static IpApiData CreateFromJSON(string json) =>
            JsonConvert.DeserializeObject<IpApiData>(json) ?? throw new JsonSerializationException("The geo-IP answer is empty.");
    }

    public static string GEO_IP_URL => SdkSettings.GeoIpUrl + "/json/";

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

    public override string GetTaskName() => "SDKLocation";

    public override void Run(TaskExecutor executor)
    {
        Instance = this;
        executor.OnChildTaskCompleted();
    }

    /// <summary>A timed routine that asks the geo-IP service; only a good answer with a country code is kept.</summary>
    public IEnumerator GetIpApiData()
    {
        using WebRequest request = WebRequest.Get(GEO_IP_URL);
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
