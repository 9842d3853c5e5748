/*
 * Drives a StatusScreen on a test stage through real taps and checks the texts it shows and the
 * point allocations it sends. The constructor builds the window with a fixed clock and a list's
 * Add as its send callback, so each allocation sent becomes one entry in that list. Tests first
 * hand over a record with Show, then make the window visible and run a frame, then tap. Plus and
 * Press run another frame after the tap, so assertions read the settled window.
 */
using Varnhold.App.Windows.Character;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Character;

public sealed class StatusScreenTests : IDisposable
{
    readonly WindowStage _stage = new();
    readonly StatusScreen _window;
    readonly List<byte[]> _assigned = [];
    readonly DateTime _now = new(2026, 3, 4, 12, 0, 0);

    public StatusScreenTests()
    {
        // Level 50 needs 80000 experience, so the default 20000 reads as 25.00%. Other levels
        // return 0, which the window shows as "max".
        _window = new StatusScreen(_stage.Root, _assigned.Add) { Clock = () => _now, ExpToNext = level => level == 50 ? 80000u : 0 };
        _stage.Frame();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Builds a new record per call and applies the changes last, so a test overrides only the
    /// values it cares about. The default leaves 3 points to spend.
    /// </summary>
    HeroInfo Hero(Action<HeroInfo>? set = null)
    {
        var h = new HeroInfo
        {
            Name = "Aldric", Class = 21, Level = 50, Experience = 20000, Strength = 40, Agility = 10, Vitality = 30, Spirit = 0, ExtraStats = 3,
            Life = 300, MaxLife = 1200, Mana = 60, MaxMana = 120, Stamina = 80, Xp = 12, Money = 1234567, TarvicPoints = 890, Spouse = "Mira",
            PersonalBattlePower = 100, SharedBattlePower = 20, BonusBattlePower = 3, PkPoints = 7,
        };
        set?.Invoke(h);
        return h;
    }

    UiNode Area => _window.Root.Find("Attributes")!;

    /// <summary>
    /// Looked up afresh on each use. Index k here is the same attribute as index k of the "Value"
    /// labels and of the sent array, with Strength first and Agility second.
    /// </summary>
    List<UiNode> Pluses => WindowStage.Named(Area, "+Rim");

    string Vitals => _window.Root.Find("Pools")!.Find("Viewport")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()!.Text;

    string Title => _window.Root.Find("Title")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()!.Text;

    void Plus(int k)
    {
        _stage.Tap(Pluses[k].Find("Face")!);
        _stage.Frame();
    }

    void Press(string name)
    {
        _stage.Tap(Area.Find(name)!.Find("Button")!);
        _stage.Frame();
    }

    [Fact]
    public void QueuedPointsAreSentTogetherOnce()
    {
        _window.Show(Hero());
        _window.Visible = true;
        _stage.Frame();
        Assert.False(Area.Find("Confirm")!.ActiveSelf);
        Plus(0);
        Plus(2);
        Assert.True(Pluses.All(p => p.ActiveSelf));
        Plus(2);
        // Three points are queued against ExtraStats 3, so nothing is left to spend and the pluses
        // disappear.
        Assert.True(Pluses.All(p => !p.ActiveSelf));
        Assert.Equal("40  <color=#7fdc7f>+1</color>", WindowStage.TextOf(WindowStage.Named(Area, "Value")[0]));
        Assert.Equal("Unspent points: 0", WindowStage.TextOf(Area.Find("Points")!));
        Press("Confirm");
        // The first press empties the queue, so the second sends nothing. The count goes back to 3
        // because the shown record still holds its old ExtraStats until another one arrives.
        Press("Confirm");
        Assert.Single(_assigned);
        Assert.Equal([1, 0, 2, 0], _assigned[0]);
        Assert.Equal("Unspent points: 3", WindowStage.TextOf(Area.Find("Points")!));
    }

    [Fact]
    public void ResetDropsTheQueueAndHidingClearsIt()
    {
        _window.Show(Hero());
        _window.Visible = true;
        _stage.Frame();
        Plus(1);
        Press("Reset");
        Assert.Equal("Unspent points: 3", WindowStage.TextOf(Area.Find("Points")!));
        Plus(1);
        // A new record replaces the base value but keeps the queued point, giving 11 with +1. Only
        // hiding the window drops it.
        _window.Show(Hero(h => h.Agility = 11));
        Assert.Equal("11  <color=#7fdc7f>+1</color>", WindowStage.TextOf(WindowStage.Named(Area, "Value")[1]));
        _window.Visible = false;
        _window.Visible = true;
        Assert.Equal("11", WindowStage.TextOf(WindowStage.Named(Area, "Value")[1]));
    }

    [Fact]
    public void TheVitalsText()
    {
        // Life above MaxLife 1200 raises the shown maximum to 1500. Battle power is the sum 100 +
        // 20 + 3.
        _window.Show(Hero(h => { h.BlessedUntil = _now.AddDays(1); h.Life = 1500; }));
        _window.Visible = true;
        Assert.Equal("Aldric   Warrior   Level 50", Title);
        Assert.Equal("<color=#f2c568>Battle Power  123</color>\n<size=22>Personal 100 / Mentor 20 / Bonus 3</size>\nPK points   <color=#ff9d81>7</color>\n\n"
            + "HP          1500 / 1500\nMP          60 / 120\nStamina     80/150\nXP          12 / 100\nExperience  25.00%\n\n"
            + "Silver      1,234,567\nKVs         890\nSpouse      Mira\nBlessed     until " + _now.AddDays(1).ToString("dd MMM HH:mm", System.Globalization.CultureInfo.CurrentCulture), Vitals);
    }

    [Theory]
    [InlineData("None", 0, -1, 1, "Spouse      -", "Stamina     -", "Blessed     until 05 Mar 12:00")]
    [InlineData("", 2, 100, -1, "Spouse      -", "Stamina     100/100", "Blessed     no")]
    public void MissingValuesRead(string spouse, byte reborn, int stamina, int blessedDays, string spouseLine, string staminaLine, string blessedLine)
    {
        _window.Show(Hero(h => { h.Spouse = spouse; h.Reborn = reborn; h.Stamina = stamina; h.Level = 51; h.BlessedUntil = _now.AddDays(blessedDays); }));
        _window.Visible = true;
        Assert.Contains(spouseLine, Vitals);
        Assert.Contains(staminaLine, Vitals);
        Assert.EndsWith(blessedLine, Vitals);
        Assert.Contains("Experience  max", Vitals);
        Assert.Equal(reborn == 0 ? "Aldric   Warrior   Level 51" : "Aldric   Warrior   Level 51   Reborn 2", Title);
    }

    [Fact]
    public void WithoutAHeroThePlusesDoNothing()
    {
        _window.Visible = true;
        _stage.Frame();
        Plus(0);
        Assert.Equal("", WindowStage.TextOf(Area.Find("Points")!));
        Assert.Empty(_assigned);
    }

    [Fact]
    public void ARecordWithFewerPointsThanQueuedStillConfirms()
    {
        _window.Show(Hero());
        _window.Visible = true;
        _stage.Frame();
        Plus(0);
        Plus(0);
        // The record offers 1 point while 2 are queued, so the count is 1 - 2 = -1. The queue is
        // not trimmed, and Confirm sends both points.
        _window.Show(Hero(h => h.ExtraStats = 1));
        Assert.Equal("Unspent points: -1", WindowStage.TextOf(Area.Find("Points")!));
        Assert.True(Pluses.All(p => !p.ActiveSelf));
        Press("Confirm");
        Assert.Equal([2, 0, 0, 0], _assigned.Single());
    }
}
