using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn;

/// <summary>
/// Sends JSON requests to the maker's API in a signed envelope ({"json": request text, "sign": MD5 of the text and
/// the signing key}) and hands the parsed reply to a callback, exactly once. Main thread only.
/// </summary>
public class TarnHttpService : TarnSingleton<TarnHttpService>
{
    private const string SignKeySettingName = "Tarn.SignKey";
    private const string PackageNameKey = "package_name";
    private const int TimeoutSeconds = 10;

    // Shared with the server; a setting of the build so a product can choose its own. Never logged.
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static readonly string SIGN_KEY = ReadSignKeySetting();
#pragma warning restore IDE1006

    /// <summary>Values of the reply's "state" member.</summary>
    public static class Error
    {
        /// <summary>Failure of an unknown kind; also the state of the reply the client builds when the request or its reply fails.</summary>
        public const int UNKNOWN = -1;
        /// <summary>The request succeeded.</summary>
        public const int SUCC = 0;
    }

    /// <summary>Signs and posts <paramref name="requestData"/>, which must be a JSON object; "package_name" is added to it when missing.</summary>
    public void Request(string url, JToken requestData, Action<JToken> callback)
    {
        var request = (JObject)requestData;
        if (request.Property(PackageNameKey) is null)
        {
            request.Add(PackageNameKey, Application.Identifier);
        }

        Request(url, request.ToString(Formatting.None), callback);
    }

    /// <summary>Signs and posts the map as a JSON object; "package_name" is added to it when missing.</summary>
    public void Request(string url, Dictionary<string, object> requestData, Action<JToken> callback)
    {
        if (!requestData.ContainsKey(PackageNameKey))
        {
            requestData.Add(PackageNameKey, Application.Identifier);
        }

        Request(url, JsonConvert.SerializeObject(requestData, Formatting.None), callback);
    }

    /// <summary>The signature of a request text: MD5 of its UTF-8 bytes followed by the key, as 32 lower-case hex digits.</summary>
    internal static string Sign(string jsonString) => Sign(jsonString, SIGN_KEY);

    internal static string Sign(string jsonString, string key)
    {
        byte[] text = Encoding.UTF8.GetBytes(jsonString + key);
        return CodecUtils.Hex(CodecUtils.Md5(text));
    }

    private void Request(string url, string jsonString, Action<JToken> callback)
    {
        var envelope = new JObject
        {
            ["json"] = jsonString,
            ["sign"] = Sign(jsonString),
        };
        HttpService.Instance!.AsyncPost(url, envelope.ToString(Formatting.None), (bool result, string response) => OnReply(result, response, callback), TimeoutSeconds);
    }

    private static void OnReply(bool result, string response, Action<JToken> callback)
    {
        JToken reply;
        try
        {
            if (!result)
            {
                throw new InvalidOperationException("Request Failed!");
            }

            reply = GetResponseData(response);
        }
        catch (Exception ex)
        {
            Log.Error("Catch Exception: " + ex.Message);
            reply = new JObject { ["state"] = Error.UNKNOWN };
        }

        // The callback runs once whatever it does; its own failure is logged, never answered by a second call.
        try
        {
            callback(reply);
        }
        catch (Exception ex)
        {
            Log.Error("Catch Exception: " + ex.Message);
        }
    }

    private static JToken GetResponseData(string response)
    {
        // Texts stay texts: the reader's default would turn date-like strings into dates and rewrite them.
        using var reader = new JsonTextReader(new StringReader(response)) { DateParseHandling = DateParseHandling.None };
        var parsed = JToken.ReadFrom(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("Additional text encountered after finished reading JSON content.");
            }
        }

        if (parsed is not JObject reply)
        {
            throw new JsonReaderException("The reply is a JSON " + parsed.Type + ", not an object.");
        }

        int state = reply["state"] is JValue { Type: JTokenType.Integer, Value: long n } && n >= int.MinValue && n <= int.MaxValue ? (int)n : 0;
        string message = reply["message"] is JValue { Type: JTokenType.String } m ? m.Value<string>() ?? string.Empty : string.Empty;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "State: {0}, Msg: {1}", state, message));
        return reply;
    }

    private static string ReadSignKeySetting()
    {
        foreach (AssemblyMetadataAttribute attribute in typeof(TarnHttpService).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == SignKeySettingName && !string.IsNullOrEmpty(attribute.Value))
            {
                return attribute.Value;
            }
        }

        throw new InvalidOperationException("The build setting " + SignKeySettingName + " is missing from the Tarn assembly.");
    }
}
