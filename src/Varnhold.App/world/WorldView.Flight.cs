using System.Numerics;
using Varnhold.App.World.Flight;

namespace Varnhold.App.World;

// Jumps, dashes and flight heights: the arcs and glides that lift characters off their cells.
public sealed partial class WorldView
{
    public const float PcPixel = JumpsAndFlight.PcPixel;
    public const float PcHeight = JumpsAndFlight.PcHeight;
    public const string FatalDash = JumpsAndFlight.FatalDash;
    public const float FatalDashHold = JumpsAndFlight.FatalDashHold;
    public const float FlyHeight = JumpsAndFlight.FlyHeight;
    public const float FlyRiseSeconds = JumpsAndFlight.FlyRiseSeconds;
    public const string FlyHover = JumpsAndFlight.FlyHover, FlyGlide = JumpsAndFlight.FlyGlide, FlyShoot = JumpsAndFlight.FlyShoot,
        FlyFall = JumpsAndFlight.FlyFall, FlyHurt = JumpsAndFlight.FlyHurt;
    private const string DashEffect = "KOTeleport";

    /// <summary>Length of a dash in seconds; the test harness changes it.</summary>
    public float DashTime = 0.15f;

    public static float JumpSeconds(Vector2 leap) => JumpsAndFlight.JumpSeconds(leap);

    public static float JumpPeak(Vector2 leap) => JumpsAndFlight.JumpPeak(leap);

    public static int MountJumpFrames(string motion) => JumpsAndFlight.MountJumpFrames(motion);

    /// <summary>Starts a jump of the hero or an entity from its drawn cell to a cell; a leap under one cell is ignored.</summary>
    public void StartJump(uint id, int toX, int toY, bool sound)
    {
        var to = new Vector2(toX, toY);
        if (_flight.StartJump(id, _cells.JumpFrom(id, to), to, ModelOf(id), sound)) _emotes.Remove(id);
    }

    /// <summary>Starts a dash: a flat, short jump with its own motion and a trail effect that lasts as long as the dash.</summary>
    public void StartDash(uint id, int toX, int toY)
    {
        StartJump(id, toX, toY, false);
        _flight.TurnIntoDash(id, DashTime);
        if (!_effects.DashBound(id)) _effects.PlayEffect(DashEffect, id, 0, 1, false, 0, true);
    }

    /// <summary>Keeps a hovering flyer up until game time now + seconds.</summary>
    public void HoldFlight(uint id, float seconds) => _flight.HoldFlight(id, seconds);

    /// <summary>Ends a hold; a hovering flyer falls at twice the speed and shows the fall.</summary>
    public void ShootDown(uint id) => _flight.ShootDown(id);

    /// <summary>A dash of the entity is under way.</summary>
    public bool Dashing(uint id) => _flight.Dashing(id);

    /// <summary>The hover height in view units, 0 on the ground.</summary>
    public float Hover(uint id) => _flight.Hover(id);

    internal Jump? JumpOf(uint id) => _flight.JumpOf(id);
}
