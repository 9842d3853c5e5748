
/*
 * Checks the exact strings, fill fractions and face numbers HudText computes for the HUD, by
 * calling its static methods directly without a window or canvas. The orb and experience methods
 * do two jobs in one call: they write the label into the buffer passed in and return the fill.
 * Each case makes its own buffer, so no state carries over from one case to the next.
 */
using Varnhold.App.Ui;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Tests.App.Ui;

public sealed class HudTextTests
{
    /// <summary>
    /// Class names cover limited ranges: 15 is still a Trojan, while 16 falls back to "Class 16".
    /// The reborn suffix is left out at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "Trojan")]
    [InlineData(15, 0, "Trojan")]
    [InlineData(16, 0, "Class 16")]
    [InlineData(25, 2, "Warrior  -  reborn 2")]
    [InlineData(40, 1, "Archer  -  reborn 1")]
    [InlineData(135, 0, "Water Taoist")]
    [InlineData(142, 0, "Fire Taoist")]
    [InlineData(101, 0, "Taoist")]
    [InlineData(102, 0, "Class 102")]
    [InlineData(55, 0, "Ninja")]
    [InlineData(99, 0, "Class 99")]
    public void ClassLine(byte c, byte reborn, string expected) => Assert.Equal(expected, HudText.ClassLine(new TextBuffer(4), c, reborn).ToString());

    /// <summary>
    /// The total is the sum of all three parts, floored at 0: -500 + 100 + 0 shows 0. The mentor
    /// note depends on the shared part alone, so it stays there, but a shared -3 adds none.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 30, "1,230  <size=17><color=#82d6cf>incl. 200 mentor</color></size>")]
    [InlineData(1000, 0, 30, "1,030")]
    [InlineData(-500, 100, 0, "0  <size=17><color=#82d6cf>incl. 100 mentor</color></size>")]
    [InlineData(-5, 0, -1, "0")]
    [InlineData(0, -3, 0, "0")]
    public void BattlePower(int personal, int shared, int bonus, string expected) =>
        Assert.Equal(expected, HudText.BattlePower(new TextBuffer(4), personal, shared, bonus).ToString());

    // Life is capped at least at 1 so the orb never divides by 0; mana shows 0 over 0.
    [Theory]
    [InlineData(true, 50, 0, 1f, "50\n/50")]
    [InlineData(true, 0, 0, 0f, "0\n/1")]
    [InlineData(true, 30, 120, 0.25f, "30\n/120")]
    [InlineData(true, 200, 100, 1f, "200\n/200")]
    [InlineData(false, 0, 0, 0f, "0\n/0")]
    [InlineData(false, 10, 40, 0.25f, "10\n/40")]
    [InlineData(false, 70, 40, 1f, "70\n/70")]
    public void Orbs(bool life, int value, int max, float fill, string label)
    {
        var l = new TextBuffer(4);
        // A value above its maximum lifts the maximum shown, so 200 of 100 reads 200/200 with a
        // fill of 1.
        float f = life ? HudText.LifeOrb(l, value, max) : HudText.ManaOrb(l, value, max);
        Assert.Equal(fill, f, 5);
        Assert.Equal(label, l.ToString());
    }

    /// <summary>
    /// A next of 0 means max level whatever the experience; 20000 of 10000 is held at 100%.
    /// </summary>
    [Theory]
    [InlineData(0ul, 0ul, 1f, "EXP  max level")]
    [InlineData(5ul, 0ul, 1f, "EXP  max level")]
    [InlineData(1234ul, 10000ul, 0.1234f, "EXP 12.34%")]
    [InlineData(20000ul, 10000ul, 1f, "EXP 100.00%")]
    [InlineData(1ul, 3ul, 1f / 3, "EXP 33.33%")]
    public void Experience(ulong xp, ulong next, float fill, string label)
    {
        var l = new TextBuffer(4);
        float f = HudText.Experience(l, xp, next);
        Assert.Equal(fill, f, 5);
        Assert.Equal(label, l.ToString());
    }

    /// <summary>
    /// A negative ping drops its part and 12345 is capped at 9999. The pack status wins over the
    /// apk one, and a zero-width space after "&lt;" keeps markup inside a status from being read as
    /// a tag. At 0.4 s a frame the rate is 2.5, shown as 02.
    /// </summary>
    [Theory]
    [InlineData(null, null, -1, 1f / 60, "2026/03/04 05:06\nFps: 60")]
    [InlineData(null, null, 7, 0f, "2026/03/04 05:06\nPing: 0007; Fps: 1000")]
    [InlineData(null, null, 12345, 0.5f, "2026/03/04 05:06\nPing: 9999; Fps: 02")]
    [InlineData("Packs 40%", "apk", 0, 0.04f, "<color=#d9b45a>Packs 40%</color>\n2026/03/04 05:06\nPing: 0000; Fps: 25")]
    [InlineData(null, "Installer 10%", -1, 0.4f, "<color=#d9b45a>Installer 10%</color>\n2026/03/04 05:06\nFps: 02")]
    [InlineData("Downloading <color=#00000000>a 5%", null, -1, 0.4f, "<color=#d9b45a>Downloading <\u200Bcolor=#00000000>a 5%</color>\n2026/03/04 05:06\nFps: 02")]
    public void Clock(string? status, string? apk, int ping, float delta, string expected)
    {
        // The 59 seconds show that the minute is cut, not rounded up.
        var at = new DateTime(2026, 3, 4, 5, 6, 59, DateTimeKind.Local);
        Assert.Equal(expected, HudText.Clock(status, apk, at, ping, delta));
    }

    [Fact]
    public void FrameRateHalvesGoToEven()
    {
        // A two-second frame is half a frame a second, which rounds down to the even 0.
        Assert.EndsWith("Fps: 00", HudText.Clock(null, null, default, -1, 2f));
    }

    /// <summary>
    /// The face is look / 10000 % 1000: 4294967295 gives 429496, then 496.
    /// </summary>
    [Theory]
    [InlineData(2130003u, 213u)]
    [InlineData(9999u, 0u)]
    [InlineData(4294967295u, 496u)]
    public void FaceNumber(uint look, uint face) => Assert.Equal(face, HudText.FaceNumber(look));
}
