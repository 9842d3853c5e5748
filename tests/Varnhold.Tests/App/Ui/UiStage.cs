using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// A headless UI on a 1920 x 1080 screen with its own frame clock and services: each <see cref="Frame"/> advances
/// the clock, steps the late components and lays the tree out, as the frame loop does.
/// </summary>
public sealed class UiStage : IDisposable
{
    public readonly FakeClock Clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));
    public readonly FrameTime Time;
    public readonly UiSystem Ui = new();
    public readonly Canvas Canvas;
    public readonly UiNode Root;

    /// <summary>The app's services as this stage's widgets get them: its clock, a preference file of its own.</summary>
    public readonly GameServices Services;

    /// <summary>The canvas is linked to the stage's services: its buttons and windows take their frame numbers and sounds from them.</summary>
    public UiStage(float width = 1920, float height = 1080)
    {
        Time = new FrameTime(Clock);
        Services = TestServices.Make(Time);
        Ui.ScreenSize = new Vector2(width, height);
        Canvas = UiKit.CreateCanvas(Ui, "UI", services: Services);
        Root = UiKit.Stretch("Root", Canvas.Node);
        Time.BeginFrame();
        Ui.Layout();
    }

    /// <summary>One frame of <paramref name="seconds"/>: clocks, late step, layout.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Time.BeginFrame();
        Ui.LateTick(Time.UnscaledDeltaTime);
        Ui.Layout();
    }

    /// <summary>Frames of a quarter second (under the loop's stall cap) until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, Action? eachFrame = null)
    {
        for (; seconds > 1e-9; seconds -= 0.25)
        {
            Frame(Math.Min(0.25, seconds));
            eachFrame?.Invoke();
        }
    }

    public void Dispose() => TestServices.DeletePrefs(Services);
}

/// <summary>Geometry compared to a thousandth of a unit, since setters round-trip through offsets.</summary>
public static class UiAssert
{
    public static void Near(Vector2 expected, Vector2 actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    /// <summary>Within <paramref name="tolerance"/> units on each axis (figures given to two decimals).</summary>
    public static void Within(Vector2 expected, Vector2 actual, float tolerance)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
    }
}

/// <summary>The hero the HUD tests show: level 50, a quarter of the way to 51 in their level table.</summary>
public static class SampleHero
{
    public const int Level = 50;
    public const ulong ToNext = 80000;

    public static ulong ExpToNext(int level) => level == Level ? ToNext : 0;

    public static HeroInfo Make(int face = 2) => new()
    {
        Name = "Aldric",
        Level = Level,
        Class = 21,
        Money = 1234567,
        TarvicPoints = 890,
        Experience = ToNext / 4,
        Life = 300,
        MaxLife = 1200,
        Mana = 60,
        MaxMana = 120,
        PersonalBattlePower = 1500,
        Lookface = (uint)face * 10000 + 3,
    };
}
