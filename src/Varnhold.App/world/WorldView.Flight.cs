using System.Globalization;
using System.Numerics;
using Varnhold.App.Controller;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.World;

// Jumps, dashes and flight heights: the arcs and glides that lift characters off their cells.
public sealed partial class WorldView
{
    public const float PcPixel = 1.5f;
    public const float PcHeight = 1.659882f;
    public const string FatalDash = "915";
    public const float FatalDashHold = 0.4f;
    public const float FlyHeight = 165.98819f;
    public const float FlyRiseSeconds = 0.5555555f;
    public const string FlyHover = "501", FlyGlide = "510", FlyShoot = "520", FlyFall = "550", FlyHurt = "560";
    private const string JumpMotion = "130";
    private const string DashEffect = "KOTeleport";

    /// <summary>One jump or dash in progress: drawn cells, unscaled start and length, peak height in view units.</summary>
    public sealed class Jump
    {
        public Vector2 From;
        public Vector2 To;
        public float Start;
        public float Time;
        public float Height;
        public bool Dash;
        public bool Glide;
    }

    private readonly Dictionary<uint, Jump> _jumps = [];
    private readonly Dictionary<uint, float> _dashAt = [];
    private readonly Dictionary<uint, float> _hover = [];
    private readonly Dictionary<uint, float> _heldUp = [];
    private readonly HashSet<uint> _shotDown = [];
    private readonly HashSet<uint> _fellFlying = [];

    /// <summary>Length of a dash in seconds; the test harness changes it.</summary>
    public float DashTime = 0.15f;

    /// <summary>Screen length in view units of a leap in cells.</summary>
    private static float LeapPixels(Vector2 leap) => Project(leap).Length();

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

    /// <summary>Starts a jump of the hero or an entity from its drawn cell to a cell; a leap under one cell is ignored.</summary>
    public void StartJump(uint id, int toX, int toY, bool sound)
    {
        var to = new Vector2(toX, toY);
        uint hero = _world.HeroId;
        Vector2 from;
        ulong status = 0;
        if (id == hero)
        {
            from = _heroShown;
            status = _world.HeroStatus;
        }
        else if (_world.Entities.TryGetValue(id, out var e))
        {
            from = _shownAt.TryGetValue(id, out var shown) ? shown : new Vector2(e.X, e.Y);
            status = e.Status;
        }
        else from = to;
        var leap = to - from;
        if (MathF.Max(MathF.Abs(leap.X), MathF.Abs(leap.Y)) < 1) return;
        bool glide = (status & StatusFlags.Fly) != 0;
        if (sound && !glide) _sources.ActionSound(1, 130, id == hero ? 1 : 0.4f);
        var jump = new Jump
        {
            From = from,
            To = to,
            Start = Now,
            Time = JumpSeconds(leap) * ((status & StatusFlags.Cyclone) != 0 ? 0.5f : 1),
            Height = glide ? 0 : JumpPeak(leap),
            Glide = glide,
        };
        var model = ModelOf(id);
        if (model != null && model.IsRiding && !glide)
        {
            jump.Height = 0;
            jump.Time = MountJumpFrames(model.RideJump) / 30f;
        }
        _jumps[id] = jump;
        _emotes.Remove(id);
        if (WorldController.Trace)
            Log.Info("AUTOTEST jump " + id + " " + MathF.Max(MathF.Abs(leap.X), MathF.Abs(leap.Y)).ToString(CultureInfo.InvariantCulture) + " cells peak "
                + jump.Height.ToString("0", CultureInfo.InvariantCulture) + " for " + jump.Time.ToString("0.00", CultureInfo.InvariantCulture) + "s");
    }

    /// <summary>Starts a dash: a flat, short jump with its own motion and a trail effect that lasts as long as the dash.</summary>
    public void StartDash(uint id, int toX, int toY)
    {
        StartJump(id, toX, toY, false);
        if (_jumps.TryGetValue(id, out var j))
        {
            j.Height = 0;
            j.Dash = true;
            j.Time = DashTime;
            _dashAt[id] = j.Start;
        }
        foreach (var fx in _effects)
            if (fx.WhileDashing && fx.Entity == id) return;
        PlayEffect(DashEffect, id, 0, 1, false, 0, true);
    }

    /// <summary>Keeps a hovering flyer up until game time now + seconds.</summary>
    public void HoldFlight(uint id, float seconds)
    {
        if (_hover.GetValueOrDefault(id) > 0) _heldUp[id] = GameTime + seconds;
    }

    /// <summary>Ends a hold; a hovering flyer falls at twice the speed and shows the fall.</summary>
    public void ShootDown(uint id)
    {
        _heldUp.Remove(id);
        if (_hover.GetValueOrDefault(id) > 0) _shotDown.Add(id);
    }

    /// <summary>The entity's jump, and whether it is a jump (not a dash) still under way.</summary>
    private bool InAir(uint id, out Jump? jump)
    {
        jump = _jumps.GetValueOrDefault(id);
        return jump != null && !jump.Dash && Now - jump.Start < jump.Time;
    }

    /// <summary>A dash of the entity is under way.</summary>
    public bool Dashing(uint id) => _jumps.TryGetValue(id, out var j) && j.Dash && Now - j.Start < j.Time;

    /// <summary>
    /// The flight position of a jump or dash that still lands on <paramref name="at"/>; a record that is
    /// over, or whose target is no longer the entity's cell, is dropped.
    /// </summary>
    private bool Jumping(uint id, Vector2 at, out Vector2 flight)
    {
        flight = at;
        if (!_jumps.TryGetValue(id, out var j)) return false;
        float p = (Now - j.Start) / j.Time;
        if (p < 1 && Vector2.DistanceSquared(j.To, at) < 1e-10f)
        {
            flight = j.From + (j.To - j.From) * Math.Clamp(p, 0, 1);
            return true;
        }
        _jumps.Remove(id);
        return false;
    }

    private static void PlayJump(ICharacterModel model, Jump jump)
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

    private bool PlayDash(ICharacterModel model, uint id, float now)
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

    /// <summary>Moves the hover height one step toward flying height or the ground.</summary>
    private void Rise(uint id, ulong status, bool dead, float step)
    {
        float h = _hover.GetValueOrDefault(id);
        float target;
        if (h > 0 && _heldUp.TryGetValue(id, out float until) && until > GameTime && !dead) target = FlyHeight;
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
            if (next == target && WorldController.Trace)
                Log.Info("AUTOTEST flight " + id + (target > 0 ? " up" : " landed") + (dead ? " (dead)" : ""));
        }
        else if (h == 0)
        {
            _hover.Remove(id);
            _shotDown.Remove(id);
        }
    }

    /// <summary>The flight variant of a chosen motion, when the entity hovers and the model has it.</summary>
    private string InFlight(ICharacterModel model, uint id, string motion, bool dead)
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
        string? emote = _emotes.GetValueOrDefault(id);
        string mapped = motion switch
        {
            "120" or "110" => FlyGlide,
            "401" or "402" or "403" => FlyShoot,
            "320" => FlyHurt,
            "100" => FlyHover,
            _ when emote != null && (motion == emote || motion == HoldOf(emote)) => FlyHover,
            _ => motion,
        };
        return mapped != motion && model.HasMotion(mapped) ? mapped : motion;
    }

    /// <summary>The hover height in view units, 0 on the ground.</summary>
    public float Hover(uint id) => _hover.GetValueOrDefault(id);

    internal Jump? JumpOf(uint id) => _jumps.GetValueOrDefault(id);
}
