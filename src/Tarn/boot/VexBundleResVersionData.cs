using System.Collections.Generic;
using System.Globalization;

namespace Tarn;

/// <summary>The resource-version manifest kept on the publisher's gateway; the fields are the JSON member names.</summary>
public class VexBundleResVersionData
{
    public long updateJsonVersion = -1;
    public string clientMinVersion = string.Empty;
    public string downloadClientUrl = string.Empty;
    public string forderUrl = string.Empty;
    public long fallbackResVersion = -1;
    public List<BundleVersionData> bundleVersionList = new();

    /// <summary>
    /// The content folder address for a client major version: the last entry that lists it exactly wins, the fallback
    /// version serves everything else.
    /// </summary>
    public string GetBundleUrl(string majorVersion)
    {
        long version = -1;
        foreach (BundleVersionData entry in bundleVersionList)
        {
            if (entry.clientVersionList.Contains(majorVersion))
            {
                version = entry.bundleVersion;
            }
        }

        if (version == -1)
        {
            version = fallbackResVersion;
        }

        return forderUrl + version.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One bundle version and the client major versions it serves.</summary>
    public class BundleVersionData
    {
        public long bundleVersion = -1;
        public List<string> clientVersionList = new();
    }
}
