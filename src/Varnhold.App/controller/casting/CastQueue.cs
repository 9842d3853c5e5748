using Varnhold.Game;

namespace Varnhold.App.Controller.Casting;

/// <summary>
/// The queued cast: the skill and level, the entity it goes to (0 for none) and the cell it is
/// aimed at when fixed (a drag, or the hero's own cell for an area around the hero). A new cast
/// replaces a queued one; moving, dying, talking to an NPC and the server's abort drop it.
/// </summary>
internal sealed class CastQueue
{
    private (int X, int Y)? _aim;

    /// <summary>The queued skill, none when nothing is queued.</summary>
    public SkillInfo? Queued { get; private set; }

    public ushort Level { get; private set; }

    public uint Target { get; private set; }

    /// <summary>The cast came from a drag: no flash when it goes out.</summary>
    public bool Dragged { get; private set; }

    public void Queue(SkillInfo skill, ushort level, uint target, (int X, int Y)? aim, bool dragged)
    {
        Queued = skill;
        Level = level;
        Target = target;
        _aim = aim;
        Dragged = dragged;
    }

    public void Drop() => Queued = null;

    /// <summary>A tapped cast is asked for: whatever goes out next flashes, even a drag queued before.</summary>
    public void Tapped() => Dragged = false;

    /// <summary>Takes the fixed aim cell, if any; a cast that waits puts it back with <see cref="KeepAim"/>.</summary>
    public (int X, int Y)? TakeAim()
    {
        var aim = _aim;
        _aim = null;
        return aim;
    }

    public void KeepAim((int X, int Y)? aim) => _aim = aim;

    /// <summary>The cast went out.</summary>
    public void Sent()
    {
        Queued = null;
        Dragged = false;
    }
}
