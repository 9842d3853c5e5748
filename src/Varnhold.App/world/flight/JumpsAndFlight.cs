using Varnhold.App.World.Markers;
using System.Globalization;
using System.Numerics;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.World.Flight;

/// <summary>
/// Jumps, dashes and flight heights: the arcs and glides that lift characters off their cells, the
/// hover of flyers with its holds and falls, and the motions they impose. Every table is keyed by
/// entity id; the character step drops an entity's entries when its model goes (<see cref="Forget"/>).
/// </summary>
internal sealed class JumpsAndFlight(Game.World world, ViewClock clock, WorldSources sources, TraceSink trace) : IJumps, ILift, IFlightMotions
{
    public const float PcPixel = 1.5f;
    public const float PcHeight = 1.659882f;
    public const string FatalDash = "915";
    public const float FatalDashHold = 0.4f;
    public const float FlyHeight = 165.98819f;
    public const float FlyRiseSeconds = 0.5555555f;
    public const string FlyHover = "501", FlyGlide = "510", FlyShoot = "520", FlyFall = "550", FlyHurt = "560";
    private const string JumpMotion = "130";
    private const float HoverPerSecond = FlyHeight / FlyRiseSeconds;

    private readonly Dictionary<uint, Jump> _jumps = [];
    private readonly Dictionary<uint, float> _dashAt = [];
    private readonly Dictionary<uint, float> _hover = [];
    private readonly Dictionary<uint, float> _heldUp = [];
    private readonly HashSet<uint> _shotDown = [];
    private readonly HashSet<uint> _fellFlying = [];

    /// <summary>Screen length in view units of a leap in cells.</summary>
    private static float LeapPixels(Vector2 leap) => ViewGeometry.Project(leap).Length();

    /// <summary>How long a jump over the leap lasts: at least 33 frames of 20 ms.</summary>
    public static float JumpSeconds(Vector2 leap) => MathF.Max(LeapPixels(leap) * 33 / 1.5f / 300 + 1, 33) * 20 / 1000;

    /// <summary>The peak of a jump's arc in view units.</summary>
    public static float JumpPeak(Vector2 leap) => (LeapPixels(leap) / 1.5f / 3 + 20) * PcHeight;

    /// <summary>Frames (at 30 a second) of a mounted jump by its motion.</summary>
    public static int MountJumpFrames(string motion) => motion switch
    {
        "130-1" => 18,
        "130-2" => 16,
        "130-3" => 14,
        _ => 22,
    };

    /// <summary>
    /// Starts a jump of the hero or an entity from its drawn cell to a cell, flat and of the steed's
    /// length on a riding model; false for a leap under one cell, which is ignored.
    /// </summary>
    public bool StartJump(uint id, Vector2 from, Vector2 to, ICharacterModel? model, bool sound)
    {
        var leap = to - from;
        if (MathF.Max(MathF.Abs(leap.X), MathF.Abs(leap.Y)) < 1) return false;
        ulong status = id == world.HeroId ? world.HeroStatus : world.Entities.TryGetValue(id, out var e) ? e.Status : 0;
        bool glide = (status & StatusFlags.Fly) != 0;
        if (sound && !glide) sources.ActionSound(1, 130, id == world.HeroId ? 1 : 0.4f);
        float time = JumpSeconds(leap) * ((status & StatusFlags.Cyclone) != 0 ? 0.5f : 1);
        float height = glide ? 0 : JumpPeak(leap);
        if (model != null && model.IsRiding && !glide)
        {
            height = 0;
            time = MountJumpFrames(model.RideJump) / 30f;
        }
        var jump = new Jump(from, to, clock.Now, time, height, false, glide);
        _jumps[id] = jump;
        if (trace.Listening)
            trace.Write($"jump {id} {MathF.Max(MathF.Abs(leap.X), MathF.Abs(leap.Y))} cells peak {jump.Height:0} for {jump.Time:0.00}s");
        return true;
    }

    /// <summary>Turns the entity's jump, when it has one, into a dash: flat, of the given length, with the dash motion from its start.</summary>
    public void TurnIntoDash(uint id, float seconds)
    {
        if (!_jumps.TryGetValue(id, out var j)) return;
        _jumps[id] = j with { Height = 0, Dash = true, Time = seconds };
        _dashAt[id] = j.Start;
    }

    /// <summary>Keeps a hovering flyer up until game time now + seconds.</summary>
    public void HoldFlight(uint id, float seconds)
    {
        if (_hover.GetValueOrDefault(id) > 0) _heldUp[id] = clock.GameTime + seconds;
    }

    /// <summary>Ends a hold; a hovering flyer falls at twice the speed and shows the fall.</summary>
    public void ShootDown(uint id)
    {
        _heldUp.Remove(id);
        if (_hover.GetValueOrDefault(id) > 0) _shotDown.Add(id);
    }

    public bool InAir(uint id, out Jump? jump)
    {
        jump = _jumps.GetValueOrDefault(id);
        return jump != null && !jump.Dash && clock.Now - jump.Start < jump.Time;
    }

    public bool Dashing(uint id) => _jumps.TryGetValue(id, out var j) && j.Dash && clock.Now - j.Start < j.Time;

    public bool Jumping(uint id, Vector2 at, out Vector2 flight)
    {
        flight = at;
        if (!_jumps.TryGetValue(id, out var j)) return false;
        float p = (clock.Now - j.Start) / j.Time;
        if (p < 1 && Vector2.DistanceSquared(j.To, at) < 1e-10f)
        {
            flight = j.From + (j.To - j.From) * Math.Clamp(p, 0, 1);
            return true;
        }
        _jumps.Remove(id);
        return false;
    }

    public void DropJump(uint id) => _jumps.Remove(id);

    public void PlayJump(ICharacterModel model, Jump jump)
    {
        if (jump.Glide && model.HasMotion(FlyGlide))
        {
            model.Play(FlyGlide, true, false, 0);
            return;
        }
        string action = model.IsRiding ? model.RideJump : JumpMotion;
        model.Play(action, false, model.PlayedAt != jump.Start, jump.Time);
        model.PlayedAt = jump.Start;
    }

    public bool PlayDash(ICharacterModel model, uint id, float now)
    {
        if (!_dashAt.TryGetValue(id, out float at)) return false;
        if (now - at > FatalDashHold)
        {
            _dashAt.Remove(id);
            return false;
        }
        if (model.IsRiding || !model.HasMotion(FatalDash)) return false;
        model.Play(FatalDash, false, model.PlayedAt != at, 0);
        model.PlayedAt = at;
        return true;
    }

    /// <summary>The hover step of the frame: the hero and then every player drawn rise or sink one step.</summary>
    public void TickHover(bool heroDead, IMarkers drawn)
    {
        float step = clock.Delta * HoverPerSecond;
        Rise(world.HeroId, world.HeroStatus, heroDead, step);
        foreach (var (id, _) in drawn)
            if (world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player) Rise(e.Id, e.Status, e.Dead, step);
    }

    /// <summary>Moves the hover height one step toward flying height or the ground.</summary>
    private void Rise(uint id, ulong status, bool dead, float step)
    {
        float h = _hover.GetValueOrDefault(id);
        float target;
        if (h > 0 && _heldUp.TryGetValue(id, out float until) && until > clock.GameTime && !dead) target = FlyHeight;
        else
        {
            _heldUp.Remove(id);
            target = (status & StatusFlags.Fly) != 0 && !dead && !_shotDown.Contains(id) ? FlyHeight : 0;
        }
        if (target != h)
        {
            if (dead || _shotDown.Contains(id)) step *= 2;
            float next = MathF.Abs(target - h) <= step ? target : h + MathF.CopySign(step, target - h);
            _hover[id] = next;
            if (next == target && trace.Listening)
                trace.Write($"flight {id}{(target > 0 ? " up" : " landed")}{(dead ? " (dead)" : "")}");
        }
        else if (h == 0)
        {
            _hover.Remove(id);
            _shotDown.Remove(id);
        }
    }

    public string InFlight(ICharacterModel model, uint id, string motion, bool dead, bool showsEmote)
    {
        float h = _hover.GetValueOrDefault(id);
        if (dead)
        {
            if (h > 0 && model.HasMotion(FlyFall)) _fellFlying.Add(id);
            return _fellFlying.Contains(id) ? FlyFall : motion;
        }
        _fellFlying.Remove(id);
        if (h <= 0) return motion;
        if (_shotDown.Contains(id) && model.HasMotion(FlyFall)) return FlyFall;
        string mapped = motion switch
        {
            "120" or "110" => FlyGlide,
            "401" or "402" or "403" => FlyShoot,
            "320" => FlyHurt,
            "100" => FlyHover,
            _ when showsEmote => FlyHover,
            _ => motion,
        };
        return mapped != motion && model.HasMotion(mapped) ? mapped : motion;
    }

    public float Hover(uint id) => _hover.GetValueOrDefault(id);

    public float Lift(uint id)
    {
        float lift = _hover.GetValueOrDefault(id);
        if (_jumps.TryGetValue(id, out var j) && j.Height > 0)
        {
            float p = Math.Clamp((clock.Now - j.Start) / j.Time, 0, 1);
            lift += j.Height * MathF.Sin(MathF.PI * p);
        }
        return lift;
    }

    public Jump? JumpOf(uint id) => _jumps.GetValueOrDefault(id);

    /// <summary>Drops the entity's jump and flight entries with its model; its last dash start ends on its own.</summary>
    public void Forget(uint id)
    {
        _jumps.Remove(id);
        _hover.Remove(id);
        _fellFlying.Remove(id);
        _heldUp.Remove(id);
        _shotDown.Remove(id);
    }
}
