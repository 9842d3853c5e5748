namespace Varnhold.Platform.UI;

/// <summary>
/// Copies of a list that callbacks may change while it is walked, taken from kept lists: a walk
/// that nests (a node's children, theirs, ...) rents one per level, and steady use allocates nothing.
/// </summary>
internal static class Snapshot<T>
{
    [ThreadStatic] private static Stack<List<T>>? _spare;

    public static List<T> Of(List<T> items)
    {
        var spare = _spare ??= new Stack<List<T>>();
        var copy = spare.Count > 0 ? spare.Pop() : new List<T>(items.Count);
        copy.AddRange(items);
        return copy;
    }

    public static void Return(List<T> copy)
    {
        copy.Clear();
        (_spare ??= new Stack<List<T>>()).Push(copy);
    }
}
