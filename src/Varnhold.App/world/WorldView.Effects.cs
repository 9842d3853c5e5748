using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.App.Controller;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.World;

// Effects on entities and cells, delayed and ground-laid effects, arrows and throws, and status auras.
public sealed partial class WorldView
{
    public const int MaxEffects = 40;
    public const float ArrowPixelsPerSecond = 1600;
    public const float ArrowLaunchPixels = 25;
    public const float ArrowLift = 95;
    public const float ThrowSpeed = 14;
    public const float GroundUnitsPerCell = 37.5f;
    public const int MaxAuras = 60;
    public const int HaloKey = 64, FatalStrikeScreenKey = 65, VortexScreenKey = 66;

    /// <summary>Degrees added to a thrown model's yaw.</summary>
    public static readonly IReadOnlyDictionary<string, float> ThrowModelYaw = new Dictionary<string, float>
    {
        ["attach_fly03"] = 90,
        ["attach_fly04"] = 90,
        ["attach_fly05"] = 90,
    };

    public static readonly string[] GemEffects = ["phoenix", "goldendragon", "fastflash", "rainbow", "goldenkylin", "purpleray", "moon", "recovery"];

    public static readonly string[] FatalStrikeEffects = ["endureXPattack", "endureXPdeath", "KOTeleport", "gainTeleport", "endureXPwordlin"];

    private const ushort FatalStrikeSkill = 6011;

    /// <summary>One running effect or projectile.</summary>
    public sealed class PlayingEffect
    {
        public string? Name;
        public IEffectInstance Instance = null!;
        public IEffectInstance? Trail;
        public IStageObject Holder = null!;
        public uint Entity;
        public float X, Y;
        public bool Flying;
        public float FromX, FromY;
        public float Starts, Lands;
        public uint Toward;
        public Action? Landed;
        public float FromLift;
        public Vector2? ToCell;
        public float TurnYaw;
        public bool Behind;
        public bool WhileDashing;
        // The local scale of the flying root, kept as the flight turns it each frame.
        public float RootScale = 1;
    }

    /// <summary>One status aura kept on an entity while it is wanted.</summary>
    public sealed class Aura
    {
        public IEffectInstance Instance = null!;
        public IStageObject Holder = null!;
        public string Name = "";
    }

    private readonly List<PlayingEffect> _effects = [];
    private readonly List<(float Due, string Name, uint Entity)> _laterQueue = [];
    private readonly List<(float Due, string Name, float X, float Y, float Yaw)> _groundQueue = [];
    private readonly Queue<string> _warm = new();
    private int _warmedSkills = -1;
    private Vector3 _mapOrigin;
    private readonly Dictionary<(uint Id, int Key), Aura> _auras = [];
    private readonly HashSet<(uint Id, int Key)> _aurasWanted = [];
    private readonly List<(uint Id, int Key)> _aurasGone = [];

    private float EffectSize => _stage.WorldScale * ModelUnits;

    private static float EffectScale(EffectDef effect) => effect.Scale >= 1 ? effect.Scale / 100f : 1;

    /// <summary>The screen yaw of a cell direction, the angle a character facing it turns to.</summary>
    public static float FacingYaw(Vector2 origin, Vector2 toward)
    {
        float dx = toward.X - origin.X, dy = toward.Y - origin.Y;
        return MathF.Atan2(dy - dx, dx + dy) * 57.29578f;
    }

    /// <summary>The drawn cell of the hero or an entity; false for an unknown id.</summary>
    public bool CellOf(uint id, out Vector2 cell) => _cells.CellOf(id, out cell);

    /// <summary>Plays an effect at the entity's server cell; none for an unknown entity.</summary>
    public IEffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing)
    {
        int x, y;
        if (entity == _world.HeroId) (x, y) = (_world.HeroX, _world.HeroY);
        else if (_world.Entities.TryGetValue(entity, out var e)) (x, y) = (e.X, e.Y);
        else return null;
        return PlayEffectAt(name, x, y, entity, yaw, scale, behind, rise, whileDashing);
    }

    /// <summary>Plays an effect at a cell, staying on the entity when one is given; none without a pack, an unknown name or 40 effects running.</summary>
    public IEffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing)
    {
        if (_sources.Effects is not { } source || source.GetEffect(name) is not { } effect || _effects.Count >= MaxEffects) return null;
        var built = Stopwatch.StartNew();
        var holder = _stage.NewHolder("EffectHolder");
        var instance = source.Create(effect, holder, whileDashing);
        if (WorldController.Trace)
            Log.Info("AUTOTEST effect " + name + " at " + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ": "
                + instance.Pieces + " pieces, " + instance.ParticleSystems + " particle systems, " + instance.Frames + " frames x " + effect.FrameMs
                + " ms, built in " + built.ElapsedMilliseconds + " ms" + (instance.Done ? " (nothing to draw)" : ""));
        instance.Pose(yaw, scale * EffectScale(effect), rise);
        instance.DepthTested();
        var r = new PlayingEffect { Name = name, Instance = instance, Holder = holder, Entity = entity, X = x, Y = y, Behind = behind, WhileDashing = whileDashing };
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

    /// <summary>Plays an effect on an entity after a delay of unscaled milliseconds, at once for none.</summary>
    public void PlayEffectLater(string name, uint entity, int delayMs)
    {
        if (delayMs <= 0) PlayEffect(name, entity, 0, 1, false, 0, false);
        else _laterQueue.Add((Now + delayMs / 1000f, name, entity));
    }

    /// <summary>Shoots an arrow from one entity to another; landed runs when it arrives. False when it cannot fly.</summary>
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed)
    {
        if (_sources.Effects is not { } source || source.Arrow(bow, arrows) is not { } arrow || _effects.Count >= MaxEffects) return false;
        if (!CellOf(shooter, out var from) || !CellOf(target, out var to)) return false;
        var holder = _stage.NewHolder("ArrowHolder");
        var instance = source.Create(arrow.Arrow, holder, true);
        var trail = source.GetEffect(arrow.Trail) is { } t ? source.Create(t, holder, true) : null;
        var a = MapPixels(from);
        var b = MapPixels(to);
        float d = Vector2.Distance(a, b);
        var start = from;
        if (d > ArrowLaunchPixels)
        {
            start = CellOfPixels(a + (b - a) / d * ArrowLaunchPixels);
            d -= ArrowLaunchPixels;
        }
        string? hit = arrow.Hit;
        float starts = GameTime;
        var r = new PlayingEffect
        {
            Instance = instance, Trail = trail, Holder = holder, Flying = true,
            FromX = start.X, FromY = start.Y, X = start.X, Y = start.Y, Toward = target, FromLift = Lift(shooter),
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
        CellOf(target, out var at) && ThrowEffect(name, caster, target, null, at, landed);

    /// <summary>Throws an effect from the caster at a fixed cell.</summary>
    public bool ThrowTo(string name, uint caster, Vector2 cell, Action? landed) => ThrowEffect(name, caster, 0, cell, cell, landed);

    private bool ThrowEffect(string name, uint caster, uint target, Vector2? cell, Vector2 aim, Action? landed)
    {
        if (_sources.Effects is not { } source || source.GetEffect(name) is not { } effect || _effects.Count >= MaxEffects) return false;
        if (!CellOf(caster, out var from)) return false;
        var holder = _stage.NewHolder("ThrowHolder");
        var instance = source.Create(effect, holder, true);
        float turn = ThrowModelYaw.GetValueOrDefault(name);
        float k = EffectScale(effect);
        instance.Fly(turn + FacingYaw(from, aim), k, ArrowLift);
        float starts = GameTime;
        float flight = MathF.Max(Vector2.Distance(from, aim) / ThrowSpeed, 0.15f);
        var r = new PlayingEffect
        {
            Instance = instance, Holder = holder, Flying = true, FromX = from.X, FromY = from.Y, X = from.X, Y = from.Y,
            TurnYaw = turn, Toward = target, ToCell = cell, Landed = landed, FromLift = Lift(caster),
            Starts = starts, Lands = starts + flight, RootScale = k,
        };
        _effects.Add(r);
        if (WorldController.Trace)
            Log.Info("AUTOTEST throw " + name + " " + caster + "->" + (cell is { } c ? c.ToString() : target.ToString(CultureInfo.InvariantCulture)) + " "
                + flight.ToString("0.00", CultureInfo.InvariantCulture) + "s: " + instance.Pieces + " pieces");
        PlaceEffect(r, EffectSize);
        return true;
    }

    /// <summary>Lays a ground effect from origin toward a cell: its steps one after another, or the effect once facing the direction.</summary>
    public void PlayGround(string name, Vector2 origin, Vector2 toward)
    {
        var steps = _sources.Effects?.GroundSteps(name);
        var dir = toward - origin;
        if (steps == null)
        {
            PlayEffectAt(name, origin.X, origin.Y, 0, MathF.Atan2(dir.Y - dir.X, dir.X + dir.Y) * (180 / MathF.PI), 1, false, 0, false);
            return;
        }
        if (dir.LengthSquared() <= 0.01f)
        {
            int facing = _world.HeroDirection & 7;
            dir = new Vector2(Direction.DX[facing], Direction.DY[facing]);
        }
        float len = dir.Length();
        dir = len > 0.00001f ? dir / len : Vector2.Zero;
        var side = new Vector2(-dir.Y, dir.X);
        float now = Now;
        foreach (var step in steps)
        {
            var at = origin + dir * (step.Forward / GroundUnitsPerCell) + side * (step.Side / GroundUnitsPerCell);
            _groundQueue.Add((now + step.DelayMs / 1000f, step.Effect, at.X, at.Y, 0));
        }
    }

    // ---- the per-frame steps ----

    private void TickEffects()
    {
        TickWarm();
        TickGroundEffects();
        var origin = _stage.WorldPoint(Project(-_cells.Hero.X, -_cells.Hero.Y));
        var delta = origin - _mapOrigin;
        _mapOrigin = origin;
        float dt = Delta;
        float size = EffectSize;
        float time = GameTime;
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            var r = _effects[i];
            if (r.WhileDashing) r.Instance.ScrollRibbons(delta);
            r.Instance.Tick(dt);
            r.Trail?.Tick(dt);
            if (r.Flying && time >= r.Lands)
            {
                Drop(i, r);
                r.Landed?.Invoke();
                continue;
            }
            if (r.Instance.Done || r.WhileDashing && !Dashing(r.Entity))
            {
                Drop(i, r);
                continue;
            }
            if (r.Flying)
            {
                var from = new Vector2(r.FromX, r.FromY);
                var target = r.ToCell ?? (r.Toward != 0 && CellOf(r.Toward, out var cell) ? cell : new Vector2(r.X, r.Y));
                var at = from + FlightProgress(r, time) * (target - from);
                (r.X, r.Y) = (at.X, at.Y);
                float yaw = FacingYaw(from, target) + r.TurnYaw;
                r.Instance.Fly(yaw, r.RootScale, ArrowLift);
                r.Trail?.Fly(yaw, r.RootScale, ArrowLift);
            }
            else if (r.Entity != 0 && CellOf(r.Entity, out var on)) (r.X, r.Y) = (on.X, on.Y);
            PlaceEffect(r, size);
            if (r.WhileDashing) r.Instance.TickRibbons();
        }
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
        r.Holder.Active = _root.ActiveInHierarchy;
        float lift;
        if (r.Flying)
        {
            float land = r.ToCell != null ? 0 : r.Toward != 0 ? Lift(r.Toward) : 0;
            lift = r.FromLift + (land - r.FromLift) * FlightProgress(r, GameTime);
        }
        else lift = r.Entity != 0 ? Lift(r.Entity) : 0;
        var point = _stage.WorldPoint(Project(r.X - _cells.Hero.X, r.Y - _cells.Hero.Y) + new Vector2(0, lift));
        if (r.Behind) Layer(r.Holder, point, r.X + r.Y + 0.45f, r.Entity, CharacterSlice);
        else r.Holder.Position = point - _stage.CameraForward * Front(r.X + r.Y + 0.75f);
        r.Holder.FaceCamera(new Vector3(size, size, size * ModelDepthScale));
    }

    private void TickGroundEffects()
    {
        float now = Now;
        for (int i = _groundQueue.Count - 1; i >= 0; i--)
        {
            var g = _groundQueue[i];
            if (g.Due > now) continue;
            _groundQueue.RemoveAt(i);
            PlayEffectAt(g.Name, g.X, g.Y, 0, g.Yaw, 1, false, 0, false);
        }
        for (int i = _laterQueue.Count - 1; i >= 0; i--)
        {
            var l = _laterQueue[i];
            if (l.Due > now) continue;
            _laterQueue.RemoveAt(i);
            PlayEffect(l.Name, l.Entity, 0, 1, false, 0, false);
        }
        for (int i = _floatQueue.Count - 1; i >= 0; i--)
        {
            var f = _floatQueue[i];
            if (f.Due > now) continue;
            _floatQueue.RemoveAt(i);
            _hurtAt[f.Target] = now;
            Float(f.Target, f.Text, f.Colour, f.Shift);
        }
    }

    private void TickWarm()
    {
        if (_sources.Effects is not { } source) return;
        if (_warmedSkills != _world.SkillsVersion)
        {
            if (_warmedSkills < 0)
                foreach (var name in GemEffects) _warm.Enqueue(name);
            _warmedSkills = _world.SkillsVersion;
            foreach (var (id, level) in _world.Skills)
            {
                if (id == FatalStrikeSkill)
                    foreach (var name in FatalStrikeEffects) _warm.Enqueue(name);
                if (source.GetSkillEffects(id, level) is not { } fx) continue;
                if (fx.Intone != null) _warm.Enqueue(fx.Intone);
                if (fx.Sender != null) _warm.Enqueue(fx.Sender);
                if (fx.Target != null) _warm.Enqueue(fx.Target);
                if (fx.Flying != null) _warm.Enqueue(fx.Flying);
            }
        }
        if (_warm.Count > 0) source.Warm(_warm.Dequeue());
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

    internal IReadOnlyList<PlayingEffect> Effects => _effects;

    // ---- auras ----

    private void TickAuras()
    {
        _aurasWanted.Clear();
        if (_sources.Effects is { StatusEffects.Count: > 0 } source && _root.ActiveInHierarchy)
        {
            float size = EffectSize;
            uint hero = _world.HeroId;
            ulong status = _world.HeroStatus;
            WantAuras(source, hero, status, _cells.Hero, size);
            if ((status & StatusFlags.FatalStrike) != 0) WantAura(source, hero, FatalStrikeScreenKey, "endureXPscreen", _cells.Hero, size);
            if ((status & StatusFlags.ShurikenVortex) != 0) WantAura(source, hero, VortexScreenKey, "cyclonehanddart", _cells.Hero, size);
            foreach (var e in _world.Entities.Values)
                if (e.Status != 0 && !e.Dead) WantAuras(source, e.Id, e.Status, DrawnCell(e), size);
            foreach (var (id, name) in _world.Halos)
            {
                if (id == hero) WantAura(source, hero, HaloKey, name, _cells.Hero, size);
                else if (_world.Entities.TryGetValue(id, out var e) && !e.Dead) WantAura(source, id, HaloKey, name, DrawnCell(e), size);
            }
        }
        _aurasGone.Clear();
        foreach (var key in _auras.Keys)
            if (!_aurasWanted.Contains(key)) _aurasGone.Add(key);
        foreach (var key in _aurasGone)
        {
            DestroyAura(_auras[key]);
            _auras.Remove(key);
        }
    }

    private Vector2 DrawnCell(Entity e) => _cells.TryDrawn(e.Id, out var at) ? at : new Vector2(e.X, e.Y);

    private void WantAuras(IEffectSource source, uint id, ulong status, Vector2 at, float size)
    {
        var table = source.StatusEffects;
        for (int i = 0; i < table.Count; i++)
        {
            var (bit, name) = table[i];
            if ((uint)bit < 64 && (status >> bit & 1) != 0) WantAura(source, id, bit, name, at, size);
        }
    }

    private void WantAura(IEffectSource source, uint id, int key, string name, Vector2 at, float size)
    {
        if (_auras.TryGetValue((id, key), out var aura) && aura.Name != name)
        {
            DestroyAura(aura);
            _auras.Remove((id, key));
            aura = null;
        }
        if (aura == null)
        {
            if (_auras.Count >= MaxAuras || source.GetEffect(name) is not { } effect) return;
            var holder = _stage.NewHolder("Aura " + name);
            var instance = source.Create(effect, holder, true);
            instance.DepthTested();
            instance.Pose(0, EffectScale(effect), 0);
            _auras[(id, key)] = aura = new Aura { Instance = instance, Holder = holder, Name = name };
            if (WorldController.Trace)
                Log.Info("AUTOTEST aura " + name + " (bit " + key + ") on " + id + ": " + instance.Pieces + " pieces, " + instance.ParticleSystems + " particle systems");
        }
        _aurasWanted.Add((id, key));
        aura.Instance.Tick(Delta);
        var model = ModelOf(id);
        if (model != null && model.Holder() is { ActiveInHierarchy: true } character) aura.Holder.Position = character.Position;
        else aura.Holder.Position = _stage.WorldPoint(Project(at - _cells.Hero)) - _stage.CameraForward * Front(at.X + at.Y + 0.75f);
        aura.Holder.FaceCamera(new Vector3(size, size, size * ModelDepthScale));
    }

    private static void DestroyAura(Aura aura)
    {
        aura.Instance.Destroy();
        aura.Holder.Destroy();
    }

    internal int AuraCount => _auras.Count;

    internal bool HasAura(uint id, int key) => _auras.ContainsKey((id, key));
}
