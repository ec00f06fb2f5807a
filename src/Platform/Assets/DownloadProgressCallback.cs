namespace Platform.Assets;

/// <summary>Progress of a patch download: files and bytes in all and so far. Called on the main thread.</summary>
public delegate void DownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);
