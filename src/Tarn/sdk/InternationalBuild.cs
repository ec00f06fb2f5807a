using System;

namespace Tarn.SDK;

// The localisation service's international-build test: a channel id that holds "google_play" or "oversea".
// Localisation is not built yet, so the test lives here with the same rule.
internal static class InternationalBuild
{
    public static bool IsInternationalVersion()
    {
        string channel = Environment.GetValue("channel_id", "unknown");
        return channel.Contains("google_play", StringComparison.Ordinal) || channel.Contains("oversea", StringComparison.Ordinal);
    }
}
