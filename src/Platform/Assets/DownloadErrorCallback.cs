namespace Platform.Assets;

/// <summary>A file of a patch download failed after its last attempt. Called on the main thread.</summary>
public delegate void DownloadErrorCallback(string fileName, string error);
