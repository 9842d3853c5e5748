using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

public sealed class PressCatcherTests
{
    // A script of pointer events and frame steps on a fake clock: d = down, u = up, x = exit,
    // t<seconds> = advance the clock and run the frame step.
    [Theory]
    [InlineData("d t0.3 u", 1, 0)]
    [InlineData("d t0.5 u", 1, 0)]          // exactly 0.5 s is not yet a hold
    [InlineData("d t0.6 u", 0, 1)]          // the hold fires while down; the release does nothing
    [InlineData("d t0.2 t0.2 t0.2 u", 0, 1)]
    [InlineData("d t0.6 t0.6 t0.6", 0, 1)]  // one hold per press
    [InlineData("d t0.2 x u", 0, 0)]        // slid off: neither
    [InlineData("d x t1", 0, 0)]
    [InlineData("u", 0, 0)]                 // a release without a press
    [InlineData("d u d t0.7 u d u", 2, 1)]
    [InlineData("d t0.4 d t0.4 u", 1, 0)]   // a second down restarts the press
    public void TapOrHold(string script, int taps, int holds)
    {
        float now = 100;
        var catcher = new PressCatcher(() => now);
        int tapped = 0, held = 0;
        catcher.OnTap = () => tapped++;
        catcher.OnHold = () => held++;
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'd': catcher.Down(); break;
                case 'u': catcher.Up(); break;
                case 'x': catcher.Exit(); break;
                case 't':
                    now += float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
                    catcher.Tick();
                    break;
            }
        }
        Assert.Equal(taps, tapped);
        Assert.Equal(holds, held);
    }

    [Theory]
    [InlineData(false, 0.2, 1, 0)]
    [InlineData(false, 0.7, 0, 1)]
    [InlineData(true, 0.2, 0, 0)]
    public void PointerEventsOnTheWidgetDriveIt(bool slideOff, double held, int taps, int holds)
    {
        using var stage = new UiStage();
        var box = UiKit.Rect("Box", stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        box.SizeDelta = new Vector2(100, 100);
        box.AddComponent<Image>();
        var catcher = box.Add(new PressCatcher(() => (float)stage.Time.UnscaledTime));
        int tapped = 0, heldCount = 0;
        catcher.OnTap = () => tapped++;
        catcher.OnHold = () => heldCount++;
        stage.Frame();
        var centre = new Vector2(960, 540);
        stage.Ui.Events.PointerDown(0, centre);
        if (slideOff)
            stage.Ui.Events.PointerMove(0, centre + new Vector2(300, 0));
        stage.Run(held);
        stage.Ui.Events.PointerUp(0, slideOff ? centre + new Vector2(300, 0) : centre);
        Assert.Equal((taps, holds), (tapped, heldCount));
    }

    [Fact]
    public void MissingCallbacksAreSkipped()
    {
        float now = 0;
        var catcher = new PressCatcher(() => now);
        catcher.Down();
        catcher.Up();
        catcher.Down();
        now = 1;
        catcher.Tick();
        Assert.False(catcher.Pending);
    }
}
