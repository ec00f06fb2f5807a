using System.Collections.Generic;
using System.Globalization;

namespace Tarn;

/// <summary>The resource-version manifest kept on the publisher's gateway; the fields are the JSON member names.</summary>
public class VexBundleResVersionData
{
    /// <summary>Version of the document itself; -1 when absent. The system does not read it.</summary>
    public long updateJsonVersion = -1;
    /// <summary>Lowest client version allowed to run, as a dotted version text such as "1.2.0".</summary>
    public string clientMinVersion = string.Empty;
    /// <summary>Where a new client can be downloaded; a blank address hides the download button.</summary>
    public string downloadClientUrl = string.Empty;
    /// <summary>Base address of the content folders; a bundle version number is appended to it as it is, so it normally ends with "/".</summary>
    public string forderUrl = string.Empty;
    /// <summary>Bundle version for a client major version that no entry lists; -1 when absent.</summary>
    public long fallbackResVersion = -1;
    /// <summary>Which bundle version serves which client major versions.</summary>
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
        /// <summary>The content (bundle) version number; -1 when absent.</summary>
        public long bundleVersion = -1;
        /// <summary>The client major-version texts this bundle version serves, compared exactly.</summary>
        public List<string> clientVersionList = new();
    }
}
