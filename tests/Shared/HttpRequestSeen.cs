using System;
using System.Collections.Generic;

namespace TestKit;

/// <summary>An HTTP request as a loopback test server read it: method, target, headers in order, and body.</summary>
public sealed record HttpRequestSeen(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    /// <summary>The first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name)
    {
        foreach ((string n, string v) in Headers)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>Parses a request head that ends with its blank line; the body is left empty.</summary>
    public static HttpRequestSeen Parse(string head)
    {
        string[] lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] start = lines[0].Split(' ');
        var headers = new List<(string Name, string Value)>();
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            headers.Add((lines[i][..colon], lines[i][(colon + 1)..].Trim()));
        }

        return new HttpRequestSeen(start[0], start[1], headers, []);
    }
}
