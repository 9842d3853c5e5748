namespace Varnhold.Game;

/// <summary>Assignments that note whether they changed anything, so change counters move only on real changes.</summary>
internal static class Change
{
    public static void Set<T>(ref T field, T value, ref bool changed)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        changed = true;
    }
}
