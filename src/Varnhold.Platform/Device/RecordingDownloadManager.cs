/*
 * Stands in for a download manager without transferring anything: Enqueue registers a pending
 * state under a fresh id, and a test then edits States and Files to play out progress.
 */
namespace Varnhold.Platform.Device;

/// <summary>Records enqueues and removals; tests script the states by id.</summary>
public sealed class RecordingDownloadManager : IDownloadManager
{
    public List<DownloadRequest> Enqueued { get; } = [];

    public List<long> Removed { get; } = [];

    public Dictionary<long, DownloadState> States { get; } = [];

    public Dictionary<long, string> Files { get; } = [];

    public long NextId { get; set; } = 100;

    public Exception? EnqueueFailure { get; set; }

    public long Enqueue(DownloadRequest request)
    {
        // Thrown before anything is recorded, so a failed enqueue uses up no id.
        if (EnqueueFailure != null) throw EnqueueFailure;
        Enqueued.Add(request);
        long id = NextId++;
        States[id] = new DownloadState(DownloadStatus.Pending, 0, 0, 0);
        return id;
    }

    public DownloadState Query(long id) => States.TryGetValue(id, out var s) ? s : DownloadState.Unknown;

    public void Remove(long id)
    {
        Removed.Add(id);
        // Later queries for this id answer Unknown.
        States.Remove(id);
    }

    public string? UriForDownloadedFile(long id) => Files.TryGetValue(id, out var f) ? f : null;
}
