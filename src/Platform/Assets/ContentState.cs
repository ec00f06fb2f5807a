using System;
using System.Collections.Generic;

namespace Platform.Assets;

// One trusted manifest with its exact file bytes and signature, and the location index built from it.
internal sealed class ContentState
{
    public ContentState(ContentManifest manifest, byte[] manifestBytes, string signature)
    {
        Manifest = manifest;
        ManifestBytes = manifestBytes;
        Signature = signature;
        foreach (BundleInfo bundle in manifest.Bundles)
        {
            foreach (string location in bundle.Assets)
            {
                Index[location] = bundle;
            }
        }
    }

    public ContentManifest Manifest { get; }

    public byte[] ManifestBytes { get; }

    public string Signature { get; }

    public Dictionary<string, BundleInfo> Index { get; } = new(StringComparer.Ordinal);

    public int ResourceVersion => Manifest.ResourceVersion;
}
