namespace Varnhold.App.Ui;

/// <summary>
/// The skill buttons of one ring that are pressed now: the world controller holds back ring
/// rebuilds while any is, and a window that opens cancels them all. Main thread only.
/// </summary>
public sealed class SkillPresses
{
    readonly HashSet<SkillDrag> _down = [];

    /// <summary>How many of the ring's buttons are pressed now.</summary>
    public int Count => _down.Count;

    /// <summary>The pressed components.</summary>
    public IReadOnlyCollection<SkillDrag> Down => _down;

    internal void Pressed(SkillDrag drag) => _down.Add(drag);

    internal void Released(SkillDrag drag) => _down.Remove(drag);

    /// <summary>Cancels every pressed component (a window opened).</summary>
    public void CancelAll()
    {
        foreach (var d in _down.ToArray())
            d.Cancel();
    }
}
