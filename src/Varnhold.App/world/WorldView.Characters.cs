/*
 * Gives the hero and the marked entities their models and chooses body, motion, fade and place for
 * each frame. HeroAttack, EntityAttack, Hurt and Emote only record times and counters; the next
 * TickCharacters reads them, ticks the hero and then the entities, and purges the models it did
 * not visit. Pairs such as _swings and _swingsShown tell a new event from one already played, so a
 * motion restarts once per event. TickHeroModel and TickModel settle the body first, then the
 * motion by priority, and hand over to Place, which also advances the animation.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Controller;
using Varnhold.App.World.Markers;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Character models: which body each shows, which motion it plays and where it stands.
public sealed partial class WorldView
{
    public const ulong GhostFlag = 1024;
    public const float GhostAfter = 2.2f;
    /// <summary>
    /// Added to the step's length while deciding whether the hero still moves, so the gait does not
    /// drop to standing between two steps; HeadingGrace takes its place while the hero is heading
    /// somewhere.
    /// </summary>
    public const float StepGrace = 0.12f;
    public const float HeadingGrace = 0.8f;
    public const float HurtSeconds = 0.45f;
    /// <summary>
    /// A step sound this long after the previous one starts again with the first foot.
    /// </summary>
    public const float StepPause = 0.6f;
    /// <summary>
    /// Bounds for a remote player's step length, so an extreme value can neither freeze nor race
    /// the gait.
    /// </summary>
    public const float StrideMin = 0.12f;
    public const float StrideMax = 0.7f;
    public const float StrideGrace = 0.15f;
    public const string VortexSpin = "912";
    public const float CorpseHold = 1.2f;
    public const float CorpseFadeSeconds = 1.6f;
    private const string Stand = "100", Walk = "110", Run = "120", RunOtherFoot = "121", HurtMotion = "320", Die = "330";
    private const string MountShout = "702";
    private const float Cos30 = 0.8660254f;
    private const float ModelUnits = 230f / 220f;
    // 230 x cos 30 degrees: a model unit of height in view units.
    private const float LiftPerModelUnit = 199.18584f;

    /// <summary>The attack variants a default swing cycles through.</summary>
    public static readonly string[] Attacks = ["401", "402", "403"];

    /// <summary>The appearance a player body is built from, compared by value so a look is rebuilt only when it changes.</summary>
    private readonly record struct LookKey(int Body, uint Armor, uint Helmet, uint Garment, uint WeaponR, uint WeaponL,
        byte ArmorColor, byte HelmetColor, ushort Hair, int Steed, int SteedPlus)
    {
        public CharacterLook ToLook() => new()
        {
            Body = Body, Armor = Armor, Helmet = Helmet, Garment = Garment, WeaponR = WeaponR, WeaponL = WeaponL,
            ArmorColor = ArmorColor, HelmetColor = HelmetColor, Hair = Hair, Steed = Steed, SteedPlus = SteedPlus,
        };
    }

    /// <summary>
    /// Kept apart from _models, so the purge of unvisited models does not touch it.
    /// </summary>
    private ICharacterModel? _heroModel;
    private readonly Dictionary<uint, ICharacterModel> _models = [];
    /// <summary>
    /// The look is kept with the key it was made from, so an unchanged appearance hands the model
    /// the same object each frame.
    /// </summary>
    private readonly Dictionary<uint, (LookKey Key, CharacterLook Look)> _looks = [];
    private readonly Dictionary<uint, (int X, int Y, float Time)> _lastMove = [];
    private readonly Dictionary<uint, float> _ghostSince = [];
    private float _heroAttackUntil;
    private string? _heroAttackAction;
    /// <summary>
    /// Swings started, and the count at the last tick that chose a motion; a difference means a
    /// swing not yet played.
    /// </summary>
    private int _heroSwing, _heroSwingShown;
    private int _attackVariant;
    private readonly Dictionary<uint, float> _attackUntil = [];
    private readonly Dictionary<uint, string> _attackAction = [];
    private readonly Dictionary<uint, int> _swings = [];
    private readonly Dictionary<uint, int> _swingsShown = [];
    private readonly Dictionary<uint, float> _hurtAt = [];
    /// <summary>
    /// The hurt time last reported as fresh; equal to the entry in _hurtAt once that hurt has been
    /// handled.
    /// </summary>
    private readonly Dictionary<uint, float> _hurtShown = [];
    private readonly Dictionary<uint, float> _bruisedAt = [];
    private readonly Dictionary<uint, (int Sound, float Time)> _legs = [];
    private int _heroStrideShown;
    private readonly Dictionary<uint, int> _stridesShown = [];
    private readonly Dictionary<uint, string> _emotes = [];
    private readonly Dictionary<uint, float> _emoteStarted = [];
    private (int X, int Y) _heroEmoteAt;
    private float _heroEmoteTime;
    private readonly Dictionary<uint, float> _diedAt = [];
    private string _heroMotionLogged = "";
    private readonly HashSet<uint> _seen = [];
    private readonly List<uint> _stale = [];

    /// <summary>The hero is dead; written by the controller.</summary>
    public bool HeroDead;

    /// <summary>The hero has not been placed yet, or its drawn cell has reached its server cell.</summary>
    public bool HeroSettled => _cells.HeroSettled;

    /// <summary>Seconds since the hero's current swing started.</summary>
    public float HeroSwingAge => Now - (_heroAttackUntil - (_heroAttackAction != null ? 1 : 0.8f));

    /// <summary>Length of a swing: the mount shout 1.55 s, any other named motion 1 s, the default attack 0.8 s.</summary>
    public static float SwingSeconds(string? action) => action == MountShout ? 1.55f : action != null ? 1 : 0.8f;

    /// <summary>Starts a swing of the hero; a default swing takes the next attack variant.</summary>
    public void HeroAttack(string? action)
    {
        float length = SwingSeconds(action);
        _heroAttackAction = action;
        _heroAttackUntil = Now + length;
        // Counting swings lets a second one restart the motion even when it begins before the
        // first has ended.
        _heroSwing++;
        // This moves on for named swings too, so the next default swing may skip a variant.
        _attackVariant++;
        if (WorldController.Trace)
            Log.Info("AUTOTEST hero swing action=" + (action ?? "-") + " has=" + (_heroModel != null && action != null && _heroModel.HasMotion(action) ? "True" : "False")
                + " for " + length.ToString(CultureInfo.InvariantCulture) + "s, motion "
                + (_heroModel != null && action != null ? _heroModel.MotionSeconds(action).ToString("0.00", CultureInfo.InvariantCulture) : "-") + "s");
    }

    /// <summary>Starts a swing of another entity.</summary>
    public void EntityAttack(uint id, string? action)
    {
        _attackUntil[id] = Now + SwingSeconds(action);
        _swings[id] = _swings.GetValueOrDefault(id) + 1;
        // Without a name the old one must go, or a default swing would repeat the previous named
        // motion.
        if (action != null) _attackAction[id] = action;
        else _attackAction.Remove(id);
    }

    /// <summary>Marks the entity hurt now; the hurt motion shows for <see cref="HurtSeconds"/>.</summary>
    public void Hurt(uint id) => _hurtAt[id] = Now;

    /// <summary>The emote an entity shows, as its motion code; none when it shows none.</summary>
    internal string? EmoteOf(uint id) => _emotes.GetValueOrDefault(id);

    /// <summary>Sets an entity's emote by code; 0 and 100 remove it. Repeating an emote restarts it only when it is 1.5 s old.</summary>
    public void Emote(uint id, uint code)
    {
        // 100 is the code of standing, which needs no emote.
        if (code is 0 or 100)
        {
            _emotes.Remove(id);
            return;
        }
        float now = Now;
        // Padding to three digits gives the form the motions use: 1 becomes "001".
        string text = code.ToString("000", CultureInfo.InvariantCulture);
        // An emote set at 10.0 and repeated at 11.0 keeps its start; repeated at 11.6 it starts
        // over, since the age is measured from 10.0.
        bool keep = _emotes.TryGetValue(id, out var old) && old == text && _emoteStarted.TryGetValue(id, out float started) && now - started < 1.5f;
        if (!keep) _emoteStarted[id] = now;
        _emotes[id] = text;
        if (id == _world.HeroId)
        {
            // Cell and time are kept so that TickHeroModel can drop the emote once the hero steps
            // away or swings.
            _heroEmoteAt = (_world.HeroX, _world.HeroY);
            _heroEmoteTime = now;
        }
    }

    /// <summary>The body number that keys an entity's sounds; 0 for an unknown id.</summary>
    public int SoundBody(uint id)
    {
        if (id == _world.HeroId) return BodyOf(_world.HeroLookface);
        if (!_world.Entities.TryGetValue(id, out var e)) return 0;
        // Players are keyed by body number, the other kinds by mesh.
        return e.Kind == EntityKind.Player ? BodyOf(e.Lookface) : e.Mesh;
    }

    /// <summary>Length of one of the hero's motions, 0 without a hero model.</summary>
    public float HeroMotionSeconds(string action) => _heroModel?.MotionSeconds(action) ?? 0;

    /// <summary>Drops every model of the realm being left; the next frame builds new ones from the reloaded pack.</summary>
    public void ClearRealmModels()
    {
        if (_heroModel != null) DestroyModel(_heroModel);
        _heroModel = null;
        foreach (var model in _models.Values) DestroyModel(model);
        _models.Clear();
        _looks.Clear();
    }

    public string HeroGlowDebug() => _heroModel?.GlowDebug() ?? "no hero model";

    private static void DestroyModel(ICharacterModel model) => model.Destroy();

    private ICharacterModel? ModelOf(uint id) => id == _world.HeroId ? _heroModel : _models.GetValueOrDefault(id);

    /// <summary>The model of the hero or an entity, none when it has none.</summary>
    internal ICharacterModel? CharacterOf(uint id) => ModelOf(id);

    /// <summary>
    /// Keeps the last three digits, so a transformation in the upper digits does not change the
    /// body: 2420011003 gives 1003, then 3.
    /// </summary>
    private static int BodyOf(uint lookface) => (int)(lookface % 10000 % 1000);

    /// <summary>A lookface of a player body (body numbers 1 to 4).</summary>
    public static bool IsPlayerBody(uint lookface) => BodyOf(lookface) is >= 1 and <= 4;

    /// <summary>The body scale of a transformation.</summary>
    public static float TransformScale(uint t) => t switch
    {
        242 => 1.3f,
        267 => 1.1f,
        282 or 283 or 284 or 285 or 290 or 367 => 1.2f,
        _ => 1,
    };

    private static bool Looping(string motion) => motion is Run or Walk or Stand or FlyHover or FlyGlide or VortexSpin;

    /// <summary>The motion is the entity's emote or that emote's hold.</summary>
    private bool ShowsEmote(uint id, string motion) => _emotes.GetValueOrDefault(id) is { } emote && (motion == emote || motion == HoldOf(emote));

    // ---- the per-frame step ----

    /// <summary>The placed hero stepped: the step sounds, unless it is in a jump or shown as a ghost.</summary>
    private void HeroStepped(float now)
    {
        uint hero = _world.HeroId;
        if (!_flight.InAir(hero, out _) && !Ghost(hero, _world.HeroStatus, now)) StepSound(hero, HeroRunsNow(), now, 1);
    }

    /// <summary>The hero's step is a run: galloping on a steed, or running or in the cyclone on foot.</summary>
    private bool HeroRunsNow()
    {
        // Without a model riding cannot be told, so the step counts as a walk.
        if (_heroModel == null) return false;
        return _heroModel.IsRiding
            ? _world.HeroGalloping
            : _world.HeroRunning || (_world.HeroStatus & StatusFlags.Cyclone) != 0;
    }

    private void TickCharacters()
    {
        // While no models can be built nothing is ticked or purged; recorded events simply age.
        if (_sources.Characters is not { Ready: true } source) return;
        float now = Now;
        TickHeroModel(source, now);
        _seen.Clear();
        // An entity without a marker is not visited, and so loses its model below.
        foreach (var (id, marker) in _markers)
            if (_world.Entities.TryGetValue(id, out var e)) TickModel(source, e, marker, now);
        // The ids are gathered first, so that _models is not changed while its keys are being
        // walked.
        _stale.Clear();
        foreach (var id in _models.Keys)
            if (!_seen.Contains(id)) _stale.Add(id);
        foreach (var id in _stale) Purge(id);
    }

    private void TickHeroModel(ICharacterSource source, float now)
    {
        uint id = _world.HeroId;
        // Transformed heroes pass as well, since BodyOf ignores the transformation digits.
        if (!IsPlayerBody(_world.HeroLookface)) return;
        var model = _heroModel ??= source.Create();
        bool ghost = SetBody(model, id, _world.HeroLookface, _world.HeroStatus, HeroLookKey(), now);
        var cell = new Vector2(_world.HeroX, _world.HeroY);
        float sinceStep = now - _cells.HeroSteppedAt;
        // The hero moves while drawn more than 0.1 cell from its server cell (0.01 squared), for
        // 0.3 s after a galloping step, or until the step and its grace run out. A step of 0.4 s
        // thus holds the gait for 0.52 s, or 1.2 s while heading.
        bool moving = Vector2.DistanceSquared(_cells.Hero, cell) > 0.01f
            || _world.HeroGalloping && sinceStep < 0.3f
            || _cells.HeroStepping && sinceStep < _world.HeroStepSeconds + (_world.HeroHeading ? HeadingGrace : StepGrace);
        // For a default swing, the end less 0.8 s is its start, so one begun after the emote ends
        // it.
        if (_emotes.ContainsKey(id) && ((_world.HeroX, _world.HeroY) != _heroEmoteAt || _heroAttackUntil - 0.8f > _heroEmoteTime))
            _emotes.Remove(id);
        // A ghost is not shown as dead: it stands and moves in its own body.
        bool dead = HeroDead && !ghost;
        // A jump takes the motion over completely. A dash comes next and is not even asked for
        // when dead; only if neither plays is a motion chosen here.
        if (_flight.InAir(id, out var jump)) _flight.PlayJump(model, jump!);
        else if (dead || !_flight.PlayDash(model, id, now))
        {
            bool riding = model.IsRiding;
            string gait = Gait(riding, _world.HeroGalloping, _world.HeroRunning, _world.HeroStatus);
            // Hurting is asked first even while riding, because the call marks the hurt as
            // handled; otherwise it would still count as fresh after dismounting.
            bool hurting = Hurting(id, now, out bool fresh) && !riding;
            string idle = IdleMotion(model, id, now, out bool idleLoop);
            bool swinging = now < _heroAttackUntil;
            // The first that applies wins: death, swing, gait, hurt, idle. A hurt arriving during
            // a swing is therefore used up without its motion.
            string motion = dead ? Die : swinging ? AttackMotion(model, _heroAttackAction) : moving ? gait : hurting ? HurtMotion : idle;
            // Flight may replace the ground motion by one of its own, so the gait tests below
            // compare the motion again.
            motion = _flight.InFlight(model, id, motion, dead, ShowsEmote(id, motion));
            // The vortex overrides swings, gaits and flight, but not death or riding.
            if (!dead && (_world.HeroStatus & StatusFlags.ShurikenVortex) != 0 && !riding && model.HasMotion(VortexSpin)) motion = VortexSpin;
            // The "or" belongs to the pattern, so both hurt motions need a fresh hurt.
            bool bruise = fresh && motion is HurtMotion or FlyHurt;
            // A restart is forced for an unseen swing or a bruise; the spin is left running, as
            // forcing it would jerk it back to its start.
            bool force = motion != VortexSpin && (swinging && _heroSwingShown != _heroSwing || bruise);
            if (bruise) BruiseSound(id, now, 1);
            // Marked even when another motion covered the swing, so it does not restart later.
            // During a jump or dash this is not reached, and a swing still running afterwards
            // counts as new.
            _heroSwingShown = _heroSwing;
            if (WorldController.Trace && motion != _heroMotionLogged)
            {
                _heroMotionLogged = motion;
                Log.Info("AUTOTEST hero motion " + motion + " at " + now.ToString("0.000", CultureInfo.InvariantCulture) + " cell " + _world.HeroX + "," + _world.HeroY
                    + " drawn " + _cells.Hero.X.ToString("0.00", CultureInfo.InvariantCulture) + "," + _cells.Hero.Y.ToString("0.00", CultureInfo.InvariantCulture));
            }
            bool loop;
            float seconds = 0;
            if (moving && motion == gait && !riding && motion == Run)
            {
                // A run plays one motion per step, alternating feet by the step count: step 7
                // gives "120", step 8 gives "121". Each new step forces a restart to stay in time
                // with the movement.
                motion = (_world.HeroSteps & 1) == 1 ? Run : RunOtherFoot;
                force |= _world.HeroSteps != _heroStrideShown;
                loop = true;
                seconds = _world.HeroStepSeconds;
            }
            else if (moving && motion == gait && !riding && motion == Walk)
            {
                loop = true;
                // A walk cycle spans two steps and is not restarted at each: steps of 0.4 s give
                // 0.8 s.
                seconds = 2 * _world.HeroStepSeconds;
            }
            else loop = Looping(motion) || motion == idle && idleLoop;
            _heroStrideShown = _world.HeroSteps;
            model.Play(motion, loop, force, seconds);
        }
        // The depth key is x + y of the drawn cell, which grows toward the bottom of the screen.
        Place(model, _markers.Hero, _world.HeroDirection, _cells.Hero.X + _cells.Hero.Y + HeroDepthBias, id);
    }

    private void TickModel(ICharacterSource source, Entity e, EntityMarker marker, float now)
    {
        uint id = e.Id;
        bool playerBody = (e.Kind == EntityKind.Player || e.PlayerMeshNpc) && IsPlayerBody(e.Lookface);
        if (!playerBody && e.Kind is not (EntityKind.Monster or EntityKind.Boss or EntityKind.Npc)) return;
        if (e.Gate) return;
        // Marked only after the returns above, so an entity that became a gate or an undrawn kind
        // has its old model purged.
        _seen.Add(id);
        if (!_models.TryGetValue(id, out var model)) _models[id] = model = source.Create();
        bool ghost = false;
        if (playerBody) ghost = SetBody(model, id, e.Lookface, e.Status, EntityLookKey(e), now);
        else if (e.Kind == EntityKind.Npc) model.SetNpc(NpcLook(e) / 10);
        else model.SetMonster(e.Mesh, 1);
        // A look the model pack lacks shows as the bare marker; say so once per look.
        if (!playerBody && !model.Valid)
            LogOnce(e.Kind == EntityKind.Npc ? "npc model " + NpcLook(e) / 10 : "monster model " + e.Mesh, "not in the model pack; drawn as its marker");

        bool riding = model.IsRiding;
        string gait = playerBody ? Gait(riding, e.Galloping, e.Running, e.Status) : Walk;
        float movedAt;
        bool hadMove = _lastMove.TryGetValue(id, out var last);
        // An unchanged cell keeps the time of the last change.
        if (hadMove && last.X == e.X && last.Y == e.Y) movedAt = last.Time;
        else
        {
            // A step sounds only for a known player on the ground that moved at most two cells on
            // each axis; a first sighting or a longer move is silent.
            if (hadMove && playerBody && !ghost && !_flight.InAir(id, out _) && Math.Abs(e.X - last.X) <= 2 && Math.Abs(e.Y - last.Y) <= 2)
            {
                StepSound(id, gait == Run, now, 0.4f);
                if (WorldController.Trace)
                    Log.Info("AUTOTEST remote step " + id + " " + (e.Running ? "run" : "walk") + " #" + e.Steps + " to " + e.X + "," + e.Y
                        + " stride " + e.StepSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " at " + now.ToString("0.000", CultureInfo.InvariantCulture)
                        + " dt " + UnscaledDelta.ToString("0.000", CultureInfo.InvariantCulture));
            }
            _lastMove[id] = (e.X, e.Y, now);
            movedAt = now;
        }
        bool swinging = _attackUntil.TryGetValue(id, out float swingEnd) && swingEnd > now;
        float stride = Math.Clamp(e.StepSeconds, StrideMin, StrideMax);
        // For players either sign is enough: the step stamp, measured on the world's clock, or the
        // cell change, measured on the view's. A stride of 0.4 s holds for 0.55 s; one of 0.2 s
        // would give 0.35 and is raised to 0.45.
        bool moving = playerBody
            ? e.StepAt >= 0 && _sources.WorldNow() - e.StepAt < MathF.Max(stride + StrideGrace, 0.45f) || now - movedAt < 0.45f
            : now - movedAt < 0.5f;
        // Done before the idle motion is chosen, which then is plain standing and loops.
        if (moving || swinging) _emotes.Remove(id);
        string idle = IdleMotion(model, id, now, out bool idleLoop);

        bool played = false;
        // A dead entity neither jumps nor dashes, not even as a ghost.
        if (!e.Dead)
        {
            if (_flight.InAir(id, out var jump))
            {
                _flight.PlayJump(model, jump!);
                played = true;
            }
            else played = _flight.PlayDash(model, id, now);
        }
        if (!played)
        {
            int count = _swings.GetValueOrDefault(id);
            // A swing counts as new when no count has been shown yet or the shown one differs.
            bool newSwing = swinging && (!_swingsShown.TryGetValue(id, out int shown) || shown != count);
            _swingsShown[id] = count;
            // Called whatever motion wins, so a hurt hidden by a swing or a gait is not fresh
            // again later.
            bool hurting = Hurting(id, now, out bool fresh);
            bool dead = e.Dead && !ghost;
            bool hurtShown = false;
            string motion;
            if (dead) motion = Die;
            else if (swinging) motion = AttackMotion(model, _attackAction.GetValueOrDefault(id));
            else if (moving) motion = gait;
            else if (hurting && !riding && !e.Dead)
            {
                motion = HurtMotion;
                hurtShown = true;
            }
            else motion = idle;
            // The ground motion before flight may replace it; a stride is timed only if the gait
            // was chosen and still shows.
            string chosen = motion;
            if (playerBody)
            {
                motion = _flight.InFlight(model, id, motion, dead, ShowsEmote(id, motion));
                // A dead player shown as a ghost may spin; one shown as a corpse may not.
                if ((!e.Dead || ghost) && (e.Status & StatusFlags.ShurikenVortex) != 0 && !riding && model.HasMotion(VortexSpin)) motion = VortexSpin;
            }
            if (hurtShown && fresh) BruiseSound(id, now, 0.4f);
            if (motion == VortexSpin) model.Play(VortexSpin, true, false, 0);
            else
            {
                bool newStride = false;
                float seconds = 0;
                if (playerBody && !riding && chosen == gait && motion is Run or Walk)
                {
                    if (motion == Run) motion = (e.Steps & 1) == 1 ? Run : RunOtherFoot;
                    // Each new step restarts the motion, in a walk as well as a run, unlike the
                    // hero's walk.
                    newStride = !_stridesShown.TryGetValue(id, out int strideShown) || strideShown != e.Steps;
                    _stridesShown[id] = e.Steps;
                    seconds = stride;
                }
                // Gaits loop through idleLoop, which is true because moving has removed the emote.
                // Deaths, swings and hurts play once.
                bool loop = motion is FlyHover or FlyGlide || !e.Dead && !swinging && !hurtShown && idleLoop;
                model.Play(motion, loop, newSwing || hurtShown && fresh || newStride, seconds);
            }
        }
        model.SetFade(playerBody ? 1 : CorpseFade(e, now));
        var at = _cells.TryDrawn(id, out var drawn) ? drawn : new Vector2(e.X, e.Y);
        // A static object carries its direction in the last digit of its look, wrapped to 0 to 7:
        // 1234 faces 4, 1239 faces 1.
        int direction = e.Sob ? NpcLook(e) % 10 & 7 : e.Direction;
        Place(model, marker, direction, at.X + at.Y, id);
    }

    private void Purge(uint id)
    {
        DestroyModel(_models[id]);
        _models.Remove(id);
        _looks.Remove(id);
        // With the last cell forgotten, an entity that returns elsewhere is not taken to have
        // stepped there.
        _lastMove.Remove(id);
        _cells.Forget(id);
        _flight.Forget(id);
        _swings.Remove(id);
        _swingsShown.Remove(id);
        _diedAt.Remove(id);
        _hurtAt.Remove(id);
        _hurtShown.Remove(id);
        _bruisedAt.Remove(id);
        _legs.Remove(id);
        _stridesShown.Remove(id);
    }

    // ---- bodies ----

    /// <summary>Sets a player body (ghost, transformation or look) and answers whether it shows as a ghost.</summary>
    private bool SetBody(ICharacterModel model, uint id, uint lookface, ulong status, LookKey key, float now)
    {
        int body = BodyOf(lookface);
        // The ghost goes before the transformation, and that before the look. Bodies 1 and 2
        // become monster 99, 3 and 4 monster 98.
        if (Ghost(id, status, now))
        {
            model.SetMonster(body <= 2 ? 99 : 98, 1);
            return true;
        }
        if (lookface >= 10_000_000)
        {
            // The digits above the lower seven name the transformation: 2420011003 gives 242,
            // scaled by 1.3.
            uint t = lookface / 10_000_000;
            model.SetMonster((int)t, TransformScale(t));
            return false;
        }
        // A changed key, such as a new weapon, replaces the cached look; an equal one reuses it.
        if (!_looks.TryGetValue(id, out var cached) || cached.Key != key) _looks[id] = cached = (key, key.ToLook());
        model.SetLook(cached.Look);
        return false;
    }

    private LookKey HeroLookKey()
    {
        var inv = _world.Inventory;
        var steed = inv.Worn(12);
        bool rides = (_world.HeroStatus & SkillCatalog.RidingEffect) != 0 && steed != null;
        var eq = _world.HeroEquipment;
        // The coat is raised by one so that 0 can mean no steed. The arguments go by position, so
        // their order must match LookKey.
        return new LookKey(BodyOf(_world.HeroLookface), eq.GetValueOrDefault((byte)3), eq.GetValueOrDefault((byte)1), eq.GetValueOrDefault((byte)9),
            eq.GetValueOrDefault((byte)4), eq.GetValueOrDefault((byte)5), inv.Worn(3)?.Color ?? 0, inv.Worn(1)?.Color ?? 0, _world.HeroHair,
            rides ? CharacterLook.SteedCoat(steed!.SteedColor) + 1 : 0, rides ? steed!.Plus : 0);
    }

    private static LookKey EntityLookKey(Entity e)
    {
        bool rides = (e.Status & SkillCatalog.RidingEffect) != 0 && e.SteedType != 0;
        return new LookKey(BodyOf(e.Lookface), e.Armor, e.Helmet, e.Garment, e.WeaponR, e.WeaponL, e.ArmorColor, e.HelmetColor, e.Hair,
            rides ? CharacterLook.SteedCoat(e.SteedColor) + 1 : 0, rides ? e.SteedPlus : 0);
    }

    /// <summary>An NPC's body: its mesh, or for a static object the look for its remaining life.</summary>
    private static int NpcLook(Entity e)
    {
        if (!e.Sob) return e.Mesh;
        // Widened to long before multiplying, so large life values do not overflow. 30 of 40 gives
        // 75; a maximum below 1 counts as full life.
        int percent = e.MaxLife >= 1 ? (int)((long)e.Life * 100 / e.MaxLife) : 100;
        int look = TerrainNpc.Look(e.Mesh / 10, percent);
        return look > 0 ? look : e.Mesh;
    }

    /// <summary>Whether the status has shown the ghost bit for 2.2 s; the first sighting of the bit starts the wait.</summary>
    private bool Ghost(uint id, ulong status, float now)
    {
        if ((status & GhostFlag) == 0)
        {
            // Losing the bit forgets the wait, so a later death waits the full time again.
            _ghostSince.Remove(id);
            return false;
        }
        // A bit first seen at 5.0 shows the ghost from 7.2 on.
        if (!_ghostSince.TryGetValue(id, out float since)) _ghostSince[id] = since = now;
        return now - since >= GhostAfter;
    }

    // ---- motions ----

    private static string Gait(bool riding, bool galloping, bool running, ulong status) =>
        riding ? galloping ? Run : Walk : running || (status & StatusFlags.Cyclone) != 0 ? Run : Walk;

    private string AttackMotion(ICharacterModel model, string? action)
    {
        if (action != null && model.HasMotion(action)) return action;
        // A model without the third variant uses the first for each default swing.
        if (!model.HasMotion(Attacks[2])) return Attacks[0];
        // The cast to uint keeps the index within 0 to 2 even for a negative counter.
        return Attacks[(int)((uint)_attackVariant % 3)];
    }

    private string IdleMotion(ICharacterModel model, uint id, float now, out bool loop)
    {
        loop = true;
        return _emotes.TryGetValue(id, out var code) ? EmoteMotion(model, id, code, now, out loop) : Stand;
    }

    /// <summary>The hold motion of a two-stage emote, none for the others.</summary>
    private static string? HoldOf(string code) => code switch
    {
        "230" => "231",
        "270" => "271",
        _ => null,
    };

    private string EmoteMotion(ICharacterModel model, uint id, string code, float now, out bool loop)
    {
        loop = true;
        if (HoldOf(code) is { } hold)
        {
            float started = _emoteStarted.TryGetValue(id, out float s) ? s : now;
            // The first stage plays once for its own length, then the hold loops. A model without
            // the hold motion stays on the first stage.
            if (now - started < model.MotionSeconds(code) || !model.HasMotion(hold))
            {
                loop = false;
                return code;
            }
            return hold;
        }
        // These one-stage emotes loop; any other code shows as standing.
        return code is "001" or "002" or "003" or "004" or "005" or "006" or "007" or "008" or "150" or "160" or "170" or "190" or "200" or "210" or "250"
            ? code
            : Stand;
    }

    private bool Hurting(uint id, float now, out bool fresh)
    {
        fresh = false;
        if (!_hurtAt.TryGetValue(id, out float at) || now - at >= HurtSeconds) return false;
        // The times compare exactly because the shown one is a copy of the recorded one. The call
        // itself marks the hurt as shown, so only the first call after a hurt reports it fresh.
        fresh = !_hurtShown.TryGetValue(id, out float shown) || shown != at;
        _hurtShown[id] = at;
        if (fresh && WorldController.Trace) Log.Info("AUTOTEST hurt " + id + (_flight.Hover(id) > 0 ? " (flying)" : ""));
        return true;
    }

    /// <summary>A dead non-player stays 1.2 s, then fades out over 1.6 s.</summary>
    private float CorpseFade(Entity e, float now)
    {
        if (!e.Dead)
        {
            // Coming back to life clears the time, so the next death gets its full hold.
            _diedAt.Remove(e.Id);
            return 1;
        }
        if (!_diedAt.TryGetValue(e.Id, out float died)) _diedAt[e.Id] = died = now;
        // Time runs from the first tick that saw the death: seen at 10.0, the fade is 1 until
        // 11.2, 0.5 at 12.0 and 0 from 12.8.
        return 1 - Math.Clamp((now - died - CorpseHold) / CorpseFadeSeconds, 0, 1);
    }

    // ---- sounds ----

    private void StepSound(uint id, bool running, float now, float scale)
    {
        int previous = _legs.TryGetValue(id, out var leg) && now - leg.Time < StepPause ? leg.Sound : 0;
        // Feet alternate: a run gives 120, 121, 120 and a walk 110, 111, 110. A walk right after
        // 120 goes on with 111, while a run after any walking step begins with 120.
        int code = running ? previous == 120 ? 121 : 120 : previous is 110 or 120 ? 111 : 110;
        _legs[id] = (code, now);
        _sources.ActionSound(SoundBody(id), code, scale);
    }

    private void BruiseSound(uint id, float now, float scale)
    {
        // At most one bruise sound per entity in 0.45 s, even if fresh hurts come faster.
        if (_bruisedAt.TryGetValue(id, out float at) && now - at < HurtSeconds) return;
        _bruisedAt[id] = now;
        _sources.ActionSound(SoundBody(id), 320, scale);
    }

    // ---- placement ----

    /// <summary>The screen yaw of a step direction: directions 0 to 7 face 45, 90, 135, 180, -135, -90, -45 and 0 degrees.</summary>
    public static float DirectionYaw(int direction)
    {
        int d = direction & 7;
        int dx = Direction.DX[d], dy = Direction.DY[d];
        // The arguments are the step's leftward and downward parts on screen, as Project draws it:
        // a step of (0, 1) goes left and down and gives atan2(1, 1), 45 degrees.
        return MathF.Atan2(dy - dx, dx + dy) * (180 / MathF.PI);
    }

    private void Place(ICharacterModel model, EntityMarker marker, int direction, float depthKey, uint id)
    {
        model.Tick(Delta);
        var holder = model.Holder();
        bool valid = model.Valid;
        // A model that is not valid is hidden and its marker's disc stays, so the entity remains
        // visible.
        holder.Active = valid && _root.ActiveInHierarchy;
        if (valid) marker.HideDisc();
        float top = 40;
        if (valid)
        {
            float h = model.Height > 0 ? model.Height : 0;
            // The model's height becomes view units, shortened by the pitch, with 10 units of gap:
            // 220 at scale 1 gives about 199.2 + 10, less half the marker's height.
            top = h * model.Scale * ModelUnits * Cos30 + 10 - marker.Rt.SizeDelta.Y / 2;
        }
        marker.LiftLabels(top);
        if (!valid) return;
        Layer(holder, _stage.WorldPoint(marker.Rt.AnchoredPosition), depthKey + CharacterDepthBias, id, CharacterSlice);
        float s = _stage.WorldScale * ModelUnits;
        holder.FaceCamera(new Vector3(s, s, s * ModelDepthScale));
        float yaw = DirectionYaw(direction);
        model.Pose(yaw);
        model.Yaw = yaw;
        // Turns the lift from view units into model units, undoing pitch and body scale: a lift of
        // 100 at scale 1 gives about 110.5, which is drawn as 100 again.
        model.GroundOffset = Lift(id) * 220 / LiftPerModelUnit / model.Scale;
    }
}
