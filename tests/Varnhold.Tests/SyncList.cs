using System.Collections;

namespace Varnhold.Tests;

/// <summary>
/// A list that log sinks may fill from any thread while a test reads it: the log is global, so
/// other tests' threads write into every capture that is open. Reads see a snapshot.
/// </summary>
public sealed class SyncList<T> : IEnumerable<T>
{
    private readonly List<T> _items = [];

    public void Add(T item)
    {
        lock (_items) _items.Add(item);
    }

    public void Clear()
    {
        lock (_items) _items.Clear();
    }

    public int Count
    {
        get { lock (_items) return _items.Count; }
    }

    public T this[int index]
    {
        get { lock (_items) return _items[index]; }
    }

    public List<T> Snapshot()
    {
        lock (_items) return [.. _items];
    }

    public IEnumerator<T> GetEnumerator() => Snapshot().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
