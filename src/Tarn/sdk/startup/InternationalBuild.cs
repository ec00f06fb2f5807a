using System;
using Tarn.Globalization;

namespace Tarn.SDK;

// The international-build test of the localisation service; when that service is not in the scene the same
// channel rule applies, since the test reads no state of the service.
internal static class InternationalBuild
{
    public static bool IsInternationalVersion()
    {
        if (Globalizer.Instance is { } globalizer)
        {
            return globalizer.IsInternationalVersion();
        }

        string channel = Environment.GetValue("channel_id", "unknown");
        return channel.Contains("google_play", StringComparison.Ordinal) || channel.Contains("oversea", StringComparison.Ordinal);
    }
}
