namespace Varnhold.Models;

/// <summary>
/// Runs decodes on the thread pool, so a map's first visit costs the main thread its uploads only.
/// The work flows the poster's context, so its log lines reach whoever captures the poster's.
/// </summary>
public sealed class BackgroundDecodes : IDecodeQueue
{
    public void Post(Action work) => ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);
}
