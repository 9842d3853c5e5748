using System.Numerics;
using Varnhold.Game;

namespace Varnhold.App.World.Effects;

/// <summary>
/// Effects that wait: effects played on an entity after a delay, and the steps of a ground effect laid
/// one after another along a line. Both are due in unscaled time and fired by the frame's effects step.
/// </summary>
internal sealed class EffectQueues(Game.World world, ViewClock clock, WorldSources sources, EffectPlayer player)
{
    public const float GroundUnitsPerCell = 37.5f;

    private readonly List<(float Due, string Name, uint Entity)> _laterQueue = [];
    private readonly List<(float Due, string Name, float X, float Y, float Yaw)> _groundQueue = [];

    /// <summary>Plays an effect on an entity after a delay of unscaled milliseconds, at once for none.</summary>
    public void PlayEffectLater(string name, uint entity, int delayMs)
    {
        if (delayMs <= 0) player.PlayEffect(name, entity, 0, 1, false, 0, false);
        else _laterQueue.Add((clock.Now + delayMs / 1000f, name, entity));
    }

    /// <summary>Lays a ground effect from origin toward a cell: its steps one after another, or the effect once facing the direction.</summary>
    public void PlayGround(string name, Vector2 origin, Vector2 toward)
    {
        var steps = sources.Effects?.GroundSteps(name);
        var dir = toward - origin;
        if (steps == null)
        {
            player.PlayEffectAt(name, origin.X, origin.Y, 0, MathF.Atan2(dir.Y - dir.X, dir.X + dir.Y) * (180 / MathF.PI), 1, false, 0, false);
            return;
        }
        if (dir.LengthSquared() <= 0.01f)
        {
            int facing = world.HeroDirection & 7;
            dir = new Vector2(Direction.DX[facing], Direction.DY[facing]);
        }
        float len = dir.Length();
        dir = len > 0.00001f ? dir / len : Vector2.Zero;
        var side = new Vector2(-dir.Y, dir.X);
        float now = clock.Now;
        foreach (var step in steps)
        {
            var at = origin + dir * (step.Forward / GroundUnitsPerCell) + side * (step.Side / GroundUnitsPerCell);
            _groundQueue.Add((now + step.DelayMs / 1000f, step.Effect, at.X, at.Y, 0));
        }
    }

    /// <summary>Fires every due ground step, then every due delayed effect, each queue from its newest entry.</summary>
    public void Tick()
    {
        float now = clock.Now;
        for (int i = _groundQueue.Count - 1; i >= 0; i--)
        {
            var g = _groundQueue[i];
            if (g.Due > now) continue;
            _groundQueue.RemoveAt(i);
            player.PlayEffectAt(g.Name, g.X, g.Y, 0, g.Yaw, 1, false, 0, false);
        }
        for (int i = _laterQueue.Count - 1; i >= 0; i--)
        {
            var l = _laterQueue[i];
            if (l.Due > now) continue;
            _laterQueue.RemoveAt(i);
            player.PlayEffect(l.Name, l.Entity, 0, 1, false, 0, false);
        }
    }
}
