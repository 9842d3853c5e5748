namespace Varnhold.Models;

/// <summary>Runs each decode at once on the caller's thread: its result waits in the owner's queue for the next drain.</summary>
public sealed class InlineDecodes : IDecodeQueue
{
    public static readonly InlineDecodes Instance = new();

    public void Post(Action work) => work();
}
