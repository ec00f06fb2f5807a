using System;
using Newtonsoft.Json.Linq;

namespace Tarn.SDK;

// Shared pieces of the start-up steps' requests: the HTTP client, query values and the members of a JSON reply.
internal static class SdkRequests
{
    public static HttpService Http => HttpService.Instance
        ?? throw new InvalidOperationException("The SDK steps need the HttpService component; none was created.");

    // The bus when there is a live one; the channel's handlers go on without it (a destroyed component counts as none).
    public static EventManager? Bus => EventManager.Instance is { } bus && bus != null ? bus : null;

    public static EventManager Events => EventManager.Instance
        ?? throw new InvalidOperationException("The SDK steps need the EventManager component; none was created.");

    // Values go out as query components, so a value holding '&', '=', '#' or blanks cannot change the query.
    public static string Query(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    public static JObject Parse(string body) => Environment.ParseDocument(body);

    public static T Member<T>(JObject document, string name)
    {
        JToken token = document[name] ?? throw new FormatException("The reply has no member \"" + name + "\".");
        if (token.Type == JTokenType.Null)
        {
            throw new FormatException("The reply's member \"" + name + "\" is null.");
        }

        return token.ToObject<T>()!;
    }

    public static T Member<T>(JObject document, string parent, string name)
    {
        JToken token = document[parent] ?? throw new FormatException("The reply has no member \"" + parent + "\".");
        if (token is not JObject inner)
        {
            throw new FormatException("The reply's member \"" + parent + "\" is not an object.");
        }

        return Member<T>(inner, name);
    }

    public static string BoolText(bool value) => value ? "True" : "False";
}
