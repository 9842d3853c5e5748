using Varnhold.Models;

namespace Varnhold.Tests.Models;

/// <summary>A decode queue that holds its work until the test runs it, oldest first: a slow decoder under the test's control.</summary>
public sealed class HeldDecodes : IDecodeQueue
{
    private readonly Queue<Action> _held = new();

    public int Held => _held.Count;

    public void Post(Action work) => _held.Enqueue(work);

    /// <summary>Runs at most <paramref name="most"/> of the held decodes.</summary>
    public void Run(int most = int.MaxValue)
    {
        for (int i = 0; i < most && _held.TryDequeue(out var work); i++) work();
    }
}
