using System.Globalization;
using System.Numerics;
using Varnhold.App.World.Flight;
using Varnhold.App.World.Markers;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.World.Characters.MotionRules;

namespace Varnhold.App.World.Characters;

/// <summary>
/// The per-frame character step: the hero and every visible player, monster and NPC get a model with
/// the body of their look, the motion their state asks for (jump or dash, death, swing, gait, hurt,
/// emote or stand, in flight its variant), the fade of a corpse, and their place on their marker.
/// Models whose entity was not seen this frame are purged with the entity's per-entity state.
/// </summary>
internal sealed class CharacterStep(Game.World world, ViewClock clock, WorldSources sources, IDrawnCells cells, IJumps jumps, IFlightMotions flight,
    CharacterModels models, CharacterActions actions, CharacterSounds sounds, CharacterPlacement placement, IMarkers markers, WarnOnce warnings, TraceSink trace)
{
    public const float StepGrace = 0.12f;
    public const float HeadingGrace = 0.8f;
    public const float StrideMin = 0.12f;
    public const float StrideMax = 0.7f;
    public const float StrideGrace = 0.15f;
    public const float CorpseHold = 1.2f;
    public const float CorpseFadeSeconds = 1.6f;

    /// <summary>
    /// Past this many figures in sight, a crowd: every figure but the hero takes a new pose on one
    /// frame in <see cref="CrowdPoseEvery"/>, in turns by id (a new motion still shows at once), so
    /// skinning a crowd costs what skinning a third of it would. A bigger crowd takes turns over more
    /// frames, so that no more than <see cref="CrowdPoses"/> figures pose in one.
    /// </summary>
    public const int CrowdFigures = 40;

    public const int CrowdPoseEvery = 3;
    public const int CrowdPoses = 36;

    /// <summary>What the motion of an entity depends on this frame, besides its record.</summary>
    private readonly record struct Stance(bool PlayerBody, bool Ghost, bool Riding, string Gait, bool Swinging, bool Moving, float Stride, string Idle, bool IdleLoop);

    private readonly Dictionary<uint, (int X, int Y, float Time)> _lastMove = [];
    private int _heroStrideShown;
    private readonly Dictionary<uint, int> _stridesShown = [];
    private readonly Dictionary<uint, float> _diedAt = [];
    private string _heroMotionLogged = "";
    private readonly HashSet<uint> _seen = [];
    private readonly List<uint> _stale = [];
    private readonly HashSet<long> _missingSaid = []; // looks already warned of, so a frame builds no warning text
    private uint _frame;
    private uint _poseEvery = 1;

    /// <summary>An entity's model was purged: the other pieces drop their entries for it.</summary>
    public event Action<uint>? Purged;

    /// <summary>The placed hero stepped: the step sounds, unless it is in a jump or shown as a ghost.</summary>
    public void HeroStepped(float now)
    {
        uint hero = world.HeroId;
        if (!jumps.InAir(hero, out _) && !models.Ghost(hero, world.HeroStatus, now)) sounds.Step(hero, HeroRunsNow(), now, 1);
    }

    /// <summary>The hero's step is a run: galloping on a steed, or running or in the cyclone on foot.</summary>
    private bool HeroRunsNow()
    {
        if (models.Hero is not { } hero) return false;
        return hero.IsRiding
            ? world.HeroGalloping
            : world.HeroRunning || (world.HeroStatus & StatusFlags.Cyclone) != 0;
    }

    /// <summary>The frame's characters; nothing without a model pack.</summary>
    public void Tick(bool heroDead)
    {
        if (sources.Characters is not { Ready: true } source) return;
        float now = clock.Now;
        TickHero(source, now, heroDead);
        _frame++;
        int count = markers.Count;
        _poseEvery = count > CrowdFigures ? (uint)Math.Max(CrowdPoseEvery, (count + CrowdPoses - 1) / CrowdPoses) : 1;
        _seen.Clear();
        foreach (var (id, marker) in markers)
            if (world.Entities.TryGetValue(id, out var e)) TickEntity(source, e, marker, now);
        models.Unseen(_seen, _stale);
        foreach (var id in _stale) Purge(id);
    }

    private void Purge(uint id)
    {
        models.Purge(id);
        _lastMove.Remove(id);
        _diedAt.Remove(id);
        _stridesShown.Remove(id);
        actions.Forget(id);
        sounds.Forget(id);
        Purged?.Invoke(id);
    }

    // ---- the hero ----

    private void TickHero(ICharacterSource source, float now, bool heroDead)
    {
        uint id = world.HeroId;
        if (!CharacterModels.IsPlayerBody(world.HeroLookface)) return;
        var model = models.HeroOrNew(source);
        bool ghost = models.SetBody(model, id, world.HeroLookface, world.HeroStatus, models.HeroLookKey(), now);
        bool moving = HeroMoving(now);
        actions.EndHeroEmote();
        bool dead = heroDead && !ghost;
        if (jumps.InAir(id, out var jump)) flight.PlayJump(model, jump!);
        else if (dead || !flight.PlayDash(model, id, now)) PlayHero(model, id, now, moving, dead);
        placement.Place(model, markers.Hero, world.HeroDirection, cells.Hero.X + cells.Hero.Y + DepthLayers.HeroDepthBias, id);
    }

    /// <summary>Off its server cell, galloping within 0.3 s of a step, or within the step's length (and a grace) of one.</summary>
    private bool HeroMoving(float now)
    {
        var cell = new Vector2(world.HeroX, world.HeroY);
        float sinceStep = now - cells.HeroSteppedAt;
        return Vector2.DistanceSquared(cells.Hero, cell) > 0.01f
            || world.HeroGalloping && sinceStep < 0.3f
            || cells.HeroStepping && sinceStep < world.HeroStepSeconds + (world.HeroHeading ? HeadingGrace : StepGrace);
    }

    private void PlayHero(ICharacterModel model, uint id, float now, bool moving, bool dead)
    {
        bool riding = model.IsRiding;
        string gait = Gait(riding, world.HeroGalloping, world.HeroRunning, world.HeroStatus);
        bool hurting = actions.Hurting(id, now, out bool fresh) && !riding;
        string idle = actions.IdleMotion(model, id, now, out bool idleLoop);
        bool swinging = actions.HeroSwinging(now);
        string motion = dead ? Die : swinging ? actions.AttackMotion(model, actions.HeroAttackAction) : moving ? gait : hurting ? HurtMotion : idle;
        motion = flight.InFlight(model, id, motion, dead, actions.ShowsEmote(id, motion));
        if (!dead && (world.HeroStatus & StatusFlags.ShurikenVortex) != 0 && !riding && model.HasMotion(VortexSpin)) motion = VortexSpin;
        bool bruise = fresh && motion is HurtMotion or JumpsAndFlight.FlyHurt;
        bool newSwing = actions.TakeHeroSwing();
        bool force = motion != VortexSpin && (swinging && newSwing || bruise);
        if (bruise) sounds.Bruise(id, now, 1);
        if (trace.Listening && motion != _heroMotionLogged)
        {
            _heroMotionLogged = motion;
            trace.Write($"hero motion {motion} at {now:0.000} cell {world.HeroX},{world.HeroY} drawn {cells.Hero.X:0.00},{cells.Hero.Y:0.00}");
        }
        bool gaited = moving && motion == gait && !riding;
        PlayHeroMotion(model, motion, gaited, motion == idle && idleLoop, force);
    }

    /// <summary>A run alternates its feet by the step's parity and restarts with each step, stretched to it; a walk stretches over two steps.</summary>
    private void PlayHeroMotion(ICharacterModel model, string motion, bool gaited, bool idleLoop, bool force)
    {
        bool loop;
        float seconds = 0;
        if (gaited && motion == Run)
        {
            motion = (world.HeroSteps & 1) == 1 ? Run : RunOtherFoot;
            force |= world.HeroSteps != _heroStrideShown;
            loop = true;
            seconds = world.HeroStepSeconds;
        }
        else if (gaited && motion == Walk)
        {
            loop = true;
            seconds = 2 * world.HeroStepSeconds;
        }
        else loop = Looping(motion) || idleLoop;
        _heroStrideShown = world.HeroSteps;
        model.Play(motion, loop, force, seconds);
    }

    // ---- other entities ----

    private void TickEntity(ICharacterSource source, Entity e, EntityMarker marker, float now)
    {
        uint id = e.Id;
        bool playerBody = (e.Kind == EntityKind.Player || e.PlayerMeshNpc) && CharacterModels.IsPlayerBody(e.Lookface);
        if (!playerBody && e.Kind is not (EntityKind.Monster or EntityKind.Boss or EntityKind.Npc)) return;
        if (e.Gate) return;
        _seen.Add(id);
        var model = models.EntityOrNew(id, source);
        bool ghost = Dress(model, e, playerBody, now);
        bool riding = model.IsRiding;
        string gait = playerBody ? Gait(riding, e.Galloping, e.Running, e.Status) : Walk;
        float movedAt = LastMoved(e, playerBody, ghost, gait, now);
        bool swinging = actions.EntitySwinging(id, now);
        float stride = Math.Clamp(e.StepSeconds, StrideMin, StrideMax);
        bool moving = playerBody
            ? e.StepAt >= 0 && sources.WorldNow() - e.StepAt < MathF.Max(stride + StrideGrace, 0.45f) || now - movedAt < 0.45f
            : now - movedAt < 0.5f;
        if (moving || swinging) actions.ClearEmote(id);
        string idle = actions.IdleMotion(model, id, now, out bool idleLoop);
        bool played = false;
        if (!e.Dead)
        {
            if (jumps.InAir(id, out var jump))
            {
                flight.PlayJump(model, jump!);
                played = true;
            }
            else played = flight.PlayDash(model, id, now);
        }
        if (!played) PlayEntity(model, e, new Stance(playerBody, ghost, riding, gait, swinging, moving, stride, idle, idleLoop), now);
        model.SetFade(playerBody ? 1 : CorpseFade(e, now));
        var at = cells.TryDrawn(id, out var drawn) ? drawn : new Vector2(e.X, e.Y);
        int direction = e.Sob ? CharacterModels.NpcLook(e) % 10 & 7 : e.Direction;
        placement.Place(model, marker, direction, at.X + at.Y, id, (id + _frame) % _poseEvery == 0);
    }

    /// <summary>Sets the entity's body and answers whether it shows as a ghost; a monster or NPC the pack lacks is said once.</summary>
    private bool Dress(ICharacterModel model, Entity e, bool playerBody, float now)
    {
        bool ghost = false;
        if (playerBody) ghost = models.SetBody(model, e.Id, e.Lookface, e.Status, CharacterModels.EntityLookKey(e), now);
        else if (e.Kind == EntityKind.Npc) model.SetNpc(CharacterModels.NpcLook(e) / 10);
        else model.SetMonster(e.Mesh, 1);
        // A look the model pack lacks shows as the bare marker; say so once per look.
        if (!playerBody && !model.Valid)
        {
            bool npc = e.Kind == EntityKind.Npc;
            long look = npc ? CharacterModels.NpcLook(e) / 10 : e.Mesh;
            if (_missingSaid.Add(npc ? look | 1L << 40 : look))
                warnings.Warn(npc ? "npc model " + look : "monster model " + look, "not in the model pack; drawn as its marker");
        }
        return ghost;
    }

    /// <summary>When the entity was first seen on its cell; a remote player's step of at most two cells, not jumped and not a ghost's, sounds.</summary>
    private float LastMoved(Entity e, bool playerBody, bool ghost, string gait, float now)
    {
        uint id = e.Id;
        bool hadMove = _lastMove.TryGetValue(id, out var last);
        if (hadMove && last.X == e.X && last.Y == e.Y) return last.Time;
        if (hadMove && playerBody && !ghost && !jumps.InAir(id, out _) && Math.Abs(e.X - last.X) <= 2 && Math.Abs(e.Y - last.Y) <= 2)
        {
            sounds.Step(id, gait == Run, now, 0.4f);
            if (trace.Listening)
                trace.Write($"remote step {id} {(e.Running ? "run" : "walk")} #{e.Steps} to {e.X},{e.Y} stride {e.StepSeconds:0.000} at {now:0.000} dt {clock.UnscaledDelta:0.000}");
        }
        _lastMove[id] = (e.X, e.Y, now);
        return now;
    }

    private void PlayEntity(ICharacterModel model, Entity e, in Stance s, float now)
    {
        uint id = e.Id;
        bool newSwing = actions.TakeEntitySwing(id, s.Swinging);
        bool hurting = actions.Hurting(id, now, out bool fresh);
        bool dead = e.Dead && !s.Ghost;
        bool hurtShown = false;
        string motion;
        if (dead) motion = Die;
        else if (s.Swinging) motion = actions.AttackMotion(model, actions.EntityAttackAction(id));
        else if (s.Moving) motion = s.Gait;
        else if (hurting && !s.Riding && !e.Dead)
        {
            motion = HurtMotion;
            hurtShown = true;
        }
        else motion = s.Idle;
        string chosen = motion;
        if (s.PlayerBody)
        {
            motion = flight.InFlight(model, id, motion, dead, actions.ShowsEmote(id, motion));
            if ((!e.Dead || s.Ghost) && (e.Status & StatusFlags.ShurikenVortex) != 0 && !s.Riding && model.HasMotion(VortexSpin)) motion = VortexSpin;
        }
        if (hurtShown && fresh) sounds.Bruise(id, now, 0.4f);
        if (motion == VortexSpin) model.Play(VortexSpin, true, false, 0);
        else PlayEntityMotion(model, e, s, motion, s.PlayerBody && !s.Riding && chosen == s.Gait, newSwing || hurtShown && fresh, !e.Dead && !s.Swinging && !hurtShown && s.IdleLoop);
    }

    /// <summary>A player's run or walk alternates its feet by its step count and restarts with each new step, stretched to its stride.</summary>
    private void PlayEntityMotion(ICharacterModel model, Entity e, in Stance s, string motion, bool gaited, bool force, bool idleLoop)
    {
        bool newStride = false;
        float seconds = 0;
        if (gaited && motion is Run or Walk)
        {
            if (motion == Run) motion = (e.Steps & 1) == 1 ? Run : RunOtherFoot;
            newStride = !_stridesShown.TryGetValue(e.Id, out int strideShown) || strideShown != e.Steps;
            _stridesShown[e.Id] = e.Steps;
            seconds = s.Stride;
        }
        bool loop = motion is JumpsAndFlight.FlyHover or JumpsAndFlight.FlyGlide || idleLoop;
        model.Play(motion, loop, force || newStride, seconds);
    }

    /// <summary>A dead non-player stays 1.2 s, then fades out over 1.6 s.</summary>
    private float CorpseFade(Entity e, float now)
    {
        if (!e.Dead)
        {
            _diedAt.Remove(e.Id);
            return 1;
        }
        if (!_diedAt.TryGetValue(e.Id, out float died)) _diedAt[e.Id] = died = now;
        return 1 - Math.Clamp((now - died - CorpseHold) / CorpseFadeSeconds, 0, 1);
    }
}
