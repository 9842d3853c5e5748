namespace Varnhold.App;

/// <summary>
/// The system's download manager: downloads it is handed run on without the app and outlive it;
/// each is known by its id.
/// </summary>
public interface IDownloadManager
{
    long Enqueue(DownloadRequest request);

    /// <summary>The download's state; status 0 (all fields 0) when the manager does not know the id.</summary>
    DownloadState Query(long id);

    void Remove(long id);

    /// <summary>The content address of a finished download, or null when there is none.</summary>
    string? UriForDownloadedFile(long id);
}

/// <summary>A download into the subfolder of the app's external files folder.</summary>
public sealed record DownloadRequest(string Url, string MimeType, string Title, string Subfolder, string FileName);

/// <summary>A download's state as the manager reports it.</summary>
public readonly record struct DownloadState(int Status, long Done, long Total, int Reason)
{
    public const int Pending = 1;
    public const int Running = 2;
    public const int Paused = 4;
    public const int Successful = 8;
    public const int Failed = 16;
}
