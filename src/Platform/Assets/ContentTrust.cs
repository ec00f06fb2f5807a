using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Platform.Assets;

// The trust check: a manifest is taken only when its signature checks out with the build's public key, and a bundle
// file is opened only when its index checks out against that manifest (the index hash, or the whole file when the
// manifest has none); every read from it is then checked against its entry's hash by the bundle itself. Bundles
// verified in this run are kept by path, so reopening one reads nothing again. Main thread.
internal sealed class ContentTrust : IDisposable
{
    // Code modules live under this folder of the content (their locations are "Dlls/" + name + ".bytes").
    private const string CodeFolder = "Dlls/";

    private readonly string? _publicKey;
    private readonly Dictionary<string, (string Sha256, BundleFile File)> _verified = new(StringComparer.Ordinal);

    public ContentTrust(string? publicKey)
    {
        _publicKey = publicKey;
    }

    public bool HasKey => !string.IsNullOrWhiteSpace(_publicKey);

    // Whether a bundle holds code modules: it is then checked whole when the system starts.
    public static bool CarriesCode(BundleInfo bundle)
    {
        foreach (string location in bundle.Assets)
        {
            if (location.StartsWith(CodeFolder, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    // Nothing of a manifest is looked at before its signature checks out. Throws InvalidDataException when it does
    // not, FormatException when the signed manifest cannot be read.
    public ContentState Trust(byte[] manifestBytes, string signature, string origin)
    {
        bool verified;
        try
        {
            verified = ContentSignature.Verify(manifestBytes, signature, _publicKey);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The check answers false for bad keys and signatures; anything it still throws refuses the content, not the caller's call.
            throw new InvalidDataException("manifest signature check failed for " + origin + ": " + ex.Message, ex);
        }

        if (!verified)
        {
            throw new InvalidDataException("manifest signature check failed for " + origin);
        }

        var manifest = ContentManifest.Parse(manifestBytes);
        return new ContentState(manifest, manifestBytes, signature.Trim());
    }

    // Reads and checks the manifest and signature files of a folder.
    public bool TryReadTrusted(string folder, out ContentState? state, out string? error)
    {
        state = null;
        try
        {
            byte[] manifest = File.ReadAllBytes(Path.Combine(folder, ContentManifest.FileName));
            string signature = File.ReadAllText(Path.Combine(folder, ContentManifest.SignatureFileName), Encoding.UTF8);
            state = Trust(manifest, signature, folder);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            error = ex.Message;
            return false;
        }
    }

    // The bundle at a path, opened after its index checked out; null when the file is not the manifest's bytes.
    // Throws IOException, UnauthorizedAccessException or InvalidDataException when it cannot be read.
    public BundleFile? OpenBundle(BundleInfo info, string path)
    {
        if (_verified.TryGetValue(path, out (string Sha256, BundleFile File) seen) && seen.Sha256 == info.Sha256)
        {
            return seen.File;
        }

        var file = BundleFile.OpenVerified(path, info.Size, info.Sha256, info.IndexSha256);
        if (file is not null)
        {
            _verified[path] = (info.Sha256, file);
        }

        return file;
    }

    // Checks a bundle's whole file, whatever its manifest offers, and keeps its index for the first open.
    public bool CheckWhole(BundleInfo info, string path)
    {
        var file = BundleFile.OpenVerified(path, info.Size, info.Sha256, expectedIndexSha256: null);
        if (file is null)
        {
            return false;
        }

        _verified[path] = (info.Sha256, file);
        return true;
    }

    // A file that failed is checked afresh if it is ever opened again. Its bundle stays open for reads already under
    // way, which fail their own checks; the file is closed when the last of them lets go of it.
    public void Forget(string path) => _verified.Remove(path);

    // Takes over what another check of the same key verified (the same process starting the system again); the
    // bundles then belong to this one.
    public void TakeOver(ContentTrust previous)
    {
        if (!string.Equals(previous._publicKey, _publicKey, StringComparison.Ordinal))
        {
            return;
        }

        foreach (KeyValuePair<string, (string Sha256, BundleFile File)> pair in previous._verified)
        {
            _verified.TryAdd(pair.Key, pair.Value);
        }

        previous._verified.Clear();
    }

    public void Dispose()
    {
        foreach ((string _, BundleFile file) in _verified.Values)
        {
            file.Dispose();
        }

        _verified.Clear();
    }
}
