using System.Numerics;

namespace Varnhold.App.World.Effects;

/// <summary>One running effect or projectile: what it shows, what it stays on or flies toward, and where it is drawn now.</summary>
/// <remarks>Flights run on game time (<see cref="Starts"/> to <see cref="Lands"/>); <see cref="Landed"/> runs once when one lands.</remarks>
public sealed class PlayingEffect(float x, float y)
{
    /// <summary>The effect's name; none for arrows and throws.</summary>
    public string? Name { get; init; }
    public required IEffectInstance Instance { get; init; }
    public IEffectInstance? Trail { get; init; }
    public required IStageObject Holder { get; init; }

    /// <summary>The entity it stays on, 0 for none.</summary>
    public uint Entity { get; init; }

    /// <summary>The cell it is drawn at now.</summary>
    public float X { get; private set; } = x;
    public float Y { get; private set; } = y;

    /// <summary>An arrow or a throw in flight.</summary>
    public bool Flying { get; init; }
    public float FromX { get; init; }
    public float FromY { get; init; }
    public float Starts { get; init; }
    public float Lands { get; init; }

    /// <summary>The target entity of a flight, 0 for none.</summary>
    public uint Toward { get; init; }
    public Action? Landed { get; init; }

    /// <summary>The caster's lift at launch (view units).</summary>
    public float FromLift { get; init; }

    /// <summary>The fixed target cell of a throw.</summary>
    public Vector2? ToCell { get; init; }

    /// <summary>Extra yaw of a thrown model, degrees.</summary>
    public float TurnYaw { get; init; }

    /// <summary>Layered just behind its entity instead of drawn in front.</summary>
    public bool Behind { get; init; }

    /// <summary>Bound to its entity's dash: loops until the dash ends.</summary>
    public bool WhileDashing { get; init; }

    /// <summary>The local scale of the flying root, kept as the flight turns it each frame.</summary>
    public float RootScale { get; init; } = 1;

    public void MoveTo(Vector2 cell) => (X, Y) = (cell.X, cell.Y);
}
