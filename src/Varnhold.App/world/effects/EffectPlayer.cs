using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.App.World.Flight;
using Varnhold.Core;
using Varnhold.Platform.UI;

namespace Varnhold.App.World.Effects;

/// <summary>
/// The running effects and projectiles of the world scene, at most 40: effects played on an entity
/// or at a cell, arrows and throws that fly on game time and report their landing, and effects bound
/// to a dash that end with it. Each frame they advance, follow their entity or flight, and are
/// layered just behind their entity or drawn in front.
/// </summary>
internal sealed class EffectPlayer(Game.World world, ViewClock clock, WorldSources sources, IWorldStage stage, ILayering layers,
    IDrawnCells cells, ILift lift, IJumps jumps, UiNode root, TraceSink trace)
{
    public const int MaxEffects = 40;
    public const float ArrowPixelsPerSecond = 1600;
    public const float ArrowLaunchPixels = 25;
    public const float ArrowLift = 95;
    public const float ThrowSpeed = 14;

    /// <summary>Degrees added to a thrown model's yaw.</summary>
    public static readonly IReadOnlyDictionary<string, float> ThrowModelYaw = new Dictionary<string, float>
    {
        ["attach_fly03"] = 90,
        ["attach_fly04"] = 90,
        ["attach_fly05"] = 90,
    };

    private readonly List<PlayingEffect> _effects = [];
    private Vector3 _mapOrigin;

    /// <summary>The holder scale of effects, as of characters: world units per model unit.</summary>
    public float EffectSize => stage.WorldScale * ViewGeometry.ModelUnits;

    /// <summary>An effect's own scale: its percent when set, else 1.</summary>
    public static float EffectScale(EffectDef effect) => effect.Scale >= 1 ? effect.Scale / 100f : 1;

    /// <summary>The screen yaw of a cell direction, the angle a character facing it turns to.</summary>
    public static float FacingYaw(Vector2 origin, Vector2 toward)
    {
        float dx = toward.X - origin.X, dy = toward.Y - origin.Y;
        return MathF.Atan2(dy - dx, dx + dy) * 57.29578f;
    }

    public IReadOnlyList<PlayingEffect> Effects => _effects;

    /// <summary>A running effect is bound to a dash of this entity.</summary>
    public bool DashBound(uint id)
    {
        foreach (var fx in _effects)
            if (fx.WhileDashing && fx.Entity == id) return true;
        return false;
    }

    /// <summary>Plays an effect at the entity's server cell; none for an unknown entity.</summary>
    public IEffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing)
    {
        int x, y;
        if (entity == world.HeroId) (x, y) = (world.HeroX, world.HeroY);
        else if (world.Entities.TryGetValue(entity, out var e)) (x, y) = (e.X, e.Y);
        else return null;
        return PlayEffectAt(name, x, y, entity, yaw, scale, behind, rise, whileDashing);
    }

    /// <summary>Plays an effect at a cell, staying on the entity when one is given; none without a pack, an unknown name or 40 effects running.</summary>
    public IEffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing)
    {
        if (sources.Effects is not { } source || source.GetEffect(name) is not { } effect || _effects.Count >= MaxEffects) return null;
        var built = Stopwatch.StartNew();
        var holder = stage.NewHolder("EffectHolder");
        var instance = source.Create(effect, holder, whileDashing);
        if (trace.Listening)
            trace.Write($"effect {name} at {x},{y}: {instance.Pieces} pieces, {instance.ParticleSystems} particle systems, {instance.Frames} frames x {effect.FrameMs} ms, built in {built.ElapsedMilliseconds} ms{(instance.Done ? " (nothing to draw)" : "")}");
        instance.Pose(yaw, scale * EffectScale(effect), rise);
        instance.DepthTested();
        var r = new PlayingEffect(x, y) { Name = name, Instance = instance, Holder = holder, Entity = entity, Behind = behind, WhileDashing = whileDashing };
        _effects.Add(r);
        PlaceEffect(r, EffectSize);
        return instance;
    }

    /// <summary>Stops the entity's running effects of that name and plays it anew.</summary>
    public IEffectInstance? RestartEffect(string name, uint entity)
    {
        foreach (var r in _effects)
            if (r.Entity == entity && r.Name == name) r.Instance.Stop();
        return PlayEffect(name, entity, 0, 1, false, 0, false);
    }

    /// <summary>Shoots an arrow from one entity to another; landed runs when it arrives. False when it cannot fly.</summary>
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed)
    {
        if (sources.Effects is not { } source || source.Arrow(bow, arrows) is not { } arrow || _effects.Count >= MaxEffects) return false;
        if (!cells.CellOf(shooter, out var from) || !cells.CellOf(target, out var to)) return false;
        var holder = stage.NewHolder("ArrowHolder");
        var instance = source.Create(arrow.Arrow, holder, true);
        var trail = source.GetEffect(arrow.Trail) is { } t ? source.Create(t, holder, true) : null;
        var a = ViewGeometry.MapPixels(from);
        var b = ViewGeometry.MapPixels(to);
        float d = Vector2.Distance(a, b);
        var start = from;
        if (d > ArrowLaunchPixels)
        {
            start = ViewGeometry.CellOfPixels(a + (b - a) / d * ArrowLaunchPixels);
            d -= ArrowLaunchPixels;
        }
        string? hit = arrow.Hit;
        float starts = clock.GameTime;
        var r = new PlayingEffect(start.X, start.Y)
        {
            Instance = instance, Trail = trail, Holder = holder, Flying = true,
            FromX = start.X, FromY = start.Y, Toward = target, FromLift = lift.Lift(shooter),
            Starts = starts, Lands = starts + MathF.Max(d / ArrowPixelsPerSecond, 0.05f),
            Landed = () =>
            {
                if (hit != null) PlayEffect(hit, target, 0, 1, false, 0, false);
                landed?.Invoke();
            },
        };
        _effects.Add(r);
        float yaw = FacingYaw(start, to);
        instance.Fly(yaw, 1, ArrowLift);
        trail?.Fly(yaw, 1, ArrowLift);
        PlaceEffect(r, EffectSize);
        return true;
    }

    /// <summary>Throws an effect from the caster at a target entity, following it; false when either cell is unknown.</summary>
    public bool Throw(string name, uint caster, uint target, Action? landed) =>
        cells.CellOf(target, out var at) && ThrowEffect(name, caster, target, null, at, landed);

    /// <summary>Throws an effect from the caster at a fixed cell.</summary>
    public bool ThrowTo(string name, uint caster, Vector2 cell, Action? landed) => ThrowEffect(name, caster, 0, cell, cell, landed);

    private bool ThrowEffect(string name, uint caster, uint target, Vector2? cell, Vector2 aim, Action? landed)
    {
        if (sources.Effects is not { } source || source.GetEffect(name) is not { } effect || _effects.Count >= MaxEffects) return false;
        if (!cells.CellOf(caster, out var from)) return false;
        var holder = stage.NewHolder("ThrowHolder");
        var instance = source.Create(effect, holder, true);
        float turn = ThrowModelYaw.GetValueOrDefault(name);
        float k = EffectScale(effect);
        instance.Fly(turn + FacingYaw(from, aim), k, ArrowLift);
        float starts = clock.GameTime;
        float flight = MathF.Max(Vector2.Distance(from, aim) / ThrowSpeed, 0.15f);
        var r = new PlayingEffect(from.X, from.Y)
        {
            Instance = instance, Holder = holder, Flying = true, FromX = from.X, FromY = from.Y,
            TurnYaw = turn, Toward = target, ToCell = cell, Landed = landed, FromLift = lift.Lift(caster),
            Starts = starts, Lands = starts + flight, RootScale = k,
        };
        _effects.Add(r);
        if (trace.Listening)
            trace.Write($"throw {name} {caster}->{(cell is { } c ? c.ToString() : target.ToString(CultureInfo.InvariantCulture))} {flight:0.00}s: {instance.Pieces} pieces");
        PlaceEffect(r, EffectSize);
        return true;
    }

    /// <summary>
    /// The frame's running effects, newest first so that removal is safe: each advances, a landed flight
    /// calls back, a finished effect or one whose dash ended goes, and the rest move and are placed.
    /// </summary>
    public void Tick()
    {
        var origin = stage.WorldPoint(ViewGeometry.Project(-cells.Hero.X, -cells.Hero.Y));
        var delta = origin - _mapOrigin;
        _mapOrigin = origin;
        float dt = clock.Delta;
        float size = EffectSize;
        float time = clock.GameTime;
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            var r = _effects[i];
            // A dash's trail is recorded on the map: it stays put while the view scrolls.
            if (r.WhileDashing) r.Instance.ScrollRibbons(delta);
            r.Instance.Tick(dt);
            r.Trail?.Tick(dt);
            if (r.Flying && time >= r.Lands)
            {
                Drop(i, r);
                r.Landed?.Invoke();
                continue;
            }
            if (r.Instance.Done || r.WhileDashing && !jumps.Dashing(r.Entity))
            {
                Drop(i, r);
                continue;
            }
            if (r.Flying) Fly(r, time);
            else if (r.Entity != 0 && cells.CellOf(r.Entity, out var on)) r.MoveTo(on);
            PlaceEffect(r, size);
            if (r.WhileDashing) r.Instance.TickRibbons();
        }
    }

    /// <summary>Moves a flight along its line toward its fixed cell or its target's drawn cell, turned to face it.</summary>
    private void Fly(PlayingEffect r, float time)
    {
        var from = new Vector2(r.FromX, r.FromY);
        var target = r.ToCell ?? (r.Toward != 0 && cells.CellOf(r.Toward, out var cell) ? cell : new Vector2(r.X, r.Y));
        r.MoveTo(from + FlightProgress(r, time) * (target - from));
        float yaw = FacingYaw(from, target) + r.TurnYaw;
        r.Instance.Fly(yaw, r.RootScale, ArrowLift);
        r.Trail?.Fly(yaw, r.RootScale, ArrowLift);
    }

    private void Drop(int i, PlayingEffect r)
    {
        r.Instance.Destroy();
        r.Trail?.Destroy();
        r.Holder.Destroy();
        _effects.RemoveAt(i);
    }

    private static float FlightProgress(PlayingEffect r, float time) => Math.Clamp((time - r.Starts) / MathF.Max(r.Lands - r.Starts, 0.01f), 0, 1);

    private void PlaceEffect(PlayingEffect r, float size)
    {
        r.Holder.Active = root.ActiveInHierarchy;
        float up;
        if (r.Flying)
        {
            float land = r.ToCell != null ? 0 : r.Toward != 0 ? lift.Lift(r.Toward) : 0;
            up = r.FromLift + (land - r.FromLift) * FlightProgress(r, clock.GameTime);
        }
        else up = r.Entity != 0 ? lift.Lift(r.Entity) : 0;
        var point = stage.WorldPoint(ViewGeometry.Project(r.X - cells.Hero.X, r.Y - cells.Hero.Y) + new Vector2(0, up));
        if (r.Behind) layers.Layer(r.Holder, point, r.X + r.Y + 0.45f, r.Entity, DepthLayers.CharacterSlice);
        else r.Holder.Position = point - stage.CameraForward * layers.Front(r.X + r.Y + 0.75f);
        r.Holder.FaceCamera(new Vector3(size, size, size * DepthLayers.ModelDepthScale));
    }

    /// <summary>One line per running effect: its root, its holder and what it draws.</summary>
    public string EffectsDebug()
    {
        var sb = new StringBuilder();
        foreach (var r in _effects)
        {
            sb.Append(r.Instance.Name).Append(" holder=").Append(r.Holder.Position.ToString())
                .Append(" active=").Append(r.Holder.ActiveInHierarchy ? "True" : "False")
                .Append(r.Instance.Describe());
            if (r.Trail != null) sb.Append(r.Trail.Describe());
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
