namespace Varnhold.Models;

/// <summary>
/// Where pack pictures are read and decoded when the main thread must not wait for them: the work
/// reads the archive and decodes on the CPU only, and hands its result back through a queue of its
/// owner's, which the main thread drains and uploads from.
/// </summary>
public interface IDecodeQueue
{
    /// <summary>Runs the work, now or later, on this thread or another.</summary>
    void Post(Action work);
}
