namespace Varnhold.Platform.Device;

/// <summary>A download to hand to the system's download manager.</summary>
public sealed record DownloadRequest(string Url, string MimeType, string Title, string Folder, string FileName);

/// <summary>What the download manager reports: a <see cref="DownloadStatus"/> code, bytes so far, total (0 when unknown) and a reason code.</summary>
public readonly record struct DownloadState(int Status, long BytesSoFar, long TotalSize, int Reason)
{
    /// <summary>The answer for an id the manager does not know.</summary>
    public static readonly DownloadState Unknown = new(0, 0, 0, 0);
}

/// <summary>The download manager's status codes.</summary>
public static class DownloadStatus
{
    public const int Pending = 1;
    public const int Running = 2;
    public const int Paused = 4;
    public const int Successful = 8;
    public const int Failed = 16;
}

/// <summary>The system's download manager: downloads that outlive the screen that started them.</summary>
public interface IDownloadManager
{
    /// <summary>Starts a download; answers its id (above 0).</summary>
    long Enqueue(DownloadRequest request);

    DownloadState Query(long id);

    /// <summary>Cancels the download and removes its file.</summary>
    void Remove(long id);

    /// <summary>The content address of a finished download; null when there is none.</summary>
    string? UriForDownloadedFile(long id);
}
