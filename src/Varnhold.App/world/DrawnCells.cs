using System.Numerics;
using Varnhold.App.World.Flight;
using Varnhold.Core;
using Varnhold.Game;

namespace Varnhold.App.World;

/// <summary>
/// Where the hero and every entity are drawn: their cells glided from the last drawn cell toward
/// the server cell, or along a jump, or snapped after a warp, a respawn or a change of more than 20
/// cells. The hero is glided once a frame (<see cref="TickHero"/>); each entity by its marker's
/// placement (<see cref="Glide"/>). Entity entries stay until the entity's model is purged.
/// </summary>
internal sealed class DrawnCells(Game.World world, ViewClock clock, IJumps jumps, TraceSink trace) : IDrawnCells
{
    // A cell change farther than 20 cells (squared) snaps instead of gliding.
    private const float SnapSquared = 400;
    private const float MinStepPace = 1.6666666f;

    private Vector2 _heroShown;
    private Vector2 _heroTileSeen = new(float.NaN, float.NaN);
    private float _heroSteppedAt;
    private bool _heroStepping;
    private float _heroStepPace = 3.3333333f;
    private bool _heroPlaced;
    private int _heroWarpsShown;
    private readonly Dictionary<uint, Vector2> _shownAt = [];
    private readonly Dictionary<uint, int> _lives = [];

    /// <summary>The placed hero's server cell changed by a step this frame; the argument is the unscaled time.</summary>
    public event Action<float>? HeroStepped;

    public Vector2 Hero => _heroShown;

    public float HeroSteppedAt => _heroSteppedAt;

    public bool HeroStepping => _heroStepping;

    /// <summary>The hero has not been placed yet, or its drawn cell has reached its server cell.</summary>
    public bool HeroSettled => !_heroPlaced || Vector2.DistanceSquared(_heroShown, new Vector2(world.HeroX, world.HeroY)) <= 0.01f;

    /// <summary>The hero's glide of this frame: toward its server cell at the step's pace, along its jump, or a snap.</summary>
    public void TickHero()
    {
        var cell = new Vector2(world.HeroX, world.HeroY);
        int warps = world.HeroWarps;
        int previousWarps = _heroWarpsShown;
        _heroWarpsShown = warps;
        uint hero = world.HeroId;
        float now = clock.Now;
        if (cell != _heroTileSeen)
        {
            _heroTileSeen = cell;
            _heroSteppedAt = now;
            float d = Vector2.Distance(_heroShown, cell);
            _heroStepping = warps == previousWarps && d < 3;
            _heroStepPace = MathF.Max(d / MathF.Max(world.HeroStepSeconds, 0.05f), MinStepPace);
            if (_heroStepping && _heroPlaced) HeroStepped?.Invoke(now);
        }
        if (warps == previousWarps && _heroPlaced && Vector2.DistanceSquared(_heroShown, cell) <= SnapSquared)
        {
            if (jumps.Jumping(hero, cell, out var flight)) _heroShown = flight;
            else
            {
                float speed = world.HeroGalloping ? world.HeroGallopCells : _heroStepPace;
                _heroShown = ViewGeometry.MoveToward(_heroShown, cell, clock.Delta * speed);
            }
        }
        else
        {
            _heroShown = cell;
            _heroPlaced = true;
            jumps.DropJump(hero);
        }
    }

    /// <summary>
    /// Draws the placed hero on its server cell at once, ending any jump: the realm has put the hero
    /// there (a refused move), so neither a glide nor the refused jump's arc may show it elsewhere.
    /// </summary>
    public void SnapHero()
    {
        if (!_heroPlaced) return;
        var cell = new Vector2(world.HeroX, world.HeroY);
        _heroShown = _heroTileSeen = cell;
        _heroStepping = false;
        jumps.DropJump(world.HeroId);
    }

    /// <summary>The drawn cell of a remote entity this frame: NPCs stand on their cell, others glide toward it or follow their jump.</summary>
    public Vector2 Glide(Entity e)
    {
        var server = new Vector2(e.X, e.Y);
        uint id = e.Id;
        bool respawn = _lives.TryGetValue(id, out int lives) && lives != e.Lives;
        _lives[id] = e.Lives;
        if (respawn && trace.Listening) trace.Write($"respawn {id} drawn at {e.X},{e.Y}");
        bool known = _shownAt.TryGetValue(id, out var at);
        if (e.Kind == EntityKind.Npc)
        {
            if (trace.Listening && (!known || at != server))
                trace.Write($"npc {id} mesh {e.Mesh} placed at {e.X},{e.Y} from {at.X},{at.Y}");
            _shownAt[id] = server;
            return server;
        }
        if (respawn || !known || Vector2.DistanceSquared(at, server) > SnapSquared)
        {
            jumps.DropJump(id);
            at = server;
        }
        else if (jumps.Jumping(id, server, out var flight)) at = flight;
        else at = ViewGeometry.MoveToward(at, server, clock.Delta * GlideSpeed(e, Vector2.Distance(at, server)));
        _shownAt[id] = at;
        return at;
    }

    /// <summary>Cells per second of a remote glide with d cells to go: a rider by its stride, anyone else at least 3.4 or 4 and catching up at 3d.</summary>
    private static float GlideSpeed(Entity e, float d)
    {
        if (e.Kind == EntityKind.Player && (e.Status & SkillCatalog.RidingEffect) != 0 && e.SteedType != 0)
        {
            float speed = (e.Galloping ? 2.2f : 1) / Math.Clamp(e.StepSeconds, 0.12f, 0.7f);
            return d > 3 ? MathF.Max(speed, 3 * d) : speed;
        }
        return MathF.Max(e.Kind == EntityKind.Player ? 3.4f : 4, 3 * d);
    }

    public bool TryDrawn(uint id, out Vector2 cell) => _shownAt.TryGetValue(id, out cell);

    public bool CellOf(uint id, out Vector2 cell)
    {
        if (id == world.HeroId)
        {
            cell = _heroShown;
            return true;
        }
        if (_shownAt.TryGetValue(id, out cell)) return true;
        if (world.Entities.TryGetValue(id, out var e))
        {
            cell = new Vector2(e.X, e.Y);
            return true;
        }
        cell = Vector2.Zero;
        return false;
    }

    /// <summary>Where a jump of the hero or an entity starts: its drawn cell, else its server cell; the target itself for an unknown id.</summary>
    public Vector2 JumpFrom(uint id, Vector2 to)
    {
        if (id == world.HeroId) return _heroShown;
        if (!world.Entities.TryGetValue(id, out var e)) return to;
        return _shownAt.TryGetValue(id, out var shown) ? shown : new Vector2(e.X, e.Y);
    }

    /// <summary>Drops an entity's drawn cell and respawn count with its model.</summary>
    public void Forget(uint id)
    {
        _shownAt.Remove(id);
        _lives.Remove(id);
    }
}
