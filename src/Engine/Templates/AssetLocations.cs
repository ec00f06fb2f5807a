using System.Runtime.CompilerServices;

namespace Engine;

// Remembers where each asset that a file referred to came from, so that writing the tree back gives the same
// locations without every resolver having to answer the reverse question.
internal static class AssetLocations
{
    private static readonly ConditionalWeakTable<EngineObject, string> s_locations = new();

    public static void Remember(EngineObject asset, string location) => s_locations.AddOrUpdate(asset, location);

    public static bool TryGet(EngineObject asset, out string location)
    {
        if (s_locations.TryGetValue(asset, out string? found))
        {
            location = found;
            return true;
        }

        location = string.Empty;
        return false;
    }
}
