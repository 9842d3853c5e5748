
/*
 * Checks how the automatic test mode's switches are read from named text values, and what each
 * falls back to when its value is unset or unusable. The values come from a dictionary passed in
 * as a lookup function, so the machine's real environment plays no part.
 */
using Varnhold.App.DevTest;

namespace Varnhold.Tests.App.DevTest;

public class AutoTestSwitchesTests
{
    private static AutoTestSwitches With(params (string Name, string Value)[] vars)
    {
        // A name left out gives null, which stands for an unset variable. Giving the same name
        // twice throws.
        var map = vars.ToDictionary(v => v.Name, v => v.Value);
        return new AutoTestSwitches(n => map.GetValueOrDefault(n));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("01", false)]
    [InlineData("", false)]
    public void OnlyTheExactOneSwitchesTheModeOn(string value, bool on) =>
        Assert.Equal(on, With(("VH_AUTOTEST", value)).On);

    [Theory]
    [InlineData("1", true)]
    [InlineData("1 ", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void OnlyTheExactOneAcceptsEveryRequest(string value, bool on) =>
        Assert.Equal(on, With(("VH_ACCEPT", value)).Accept);

    [Fact]
    public void DefaultsWhenNothingIsSet()
    {
        var s = With();
        Assert.False(s.On);
        // The caller supplies the port of the default address.
        Assert.Equal("127.0.0.1:39961", s.Host(39961));
        Assert.Equal("autotest.png", s.Shot);
        Assert.Equal("create.png", s.PreviewShot);
        Assert.Equal(90, s.Timeout);
        Assert.Equal(16, s.ShotAt);
        Assert.Equal(60, s.FreezeFor);
        Assert.Equal(7, s.LogoutAfter);
        Assert.Equal((4, 4), s.Walk);
        Assert.Null(s.FreezeAt);
        Assert.Null(s.DropAt);
        Assert.Null(s.ShotEvery);
        Assert.Null(s.Skill);
        Assert.Equal((null, false), s.Logout);
    }

    /// <summary>
    /// Text that isn't a number, zero and negative values all give the default, so a time is never
    /// zero or below in these cases; fractions are kept.
    /// </summary>
    [Theory]
    [InlineData("VH_TIMEOUT", "0", 90f)]
    [InlineData("VH_TIMEOUT", "-3", 90f)]
    [InlineData("VH_TIMEOUT", "abc", 90f)]
    [InlineData("VH_TIMEOUT", "12.5", 12.5f)]
    [InlineData("VH_FREEZEFOR", "0", 60f)]
    [InlineData("VH_FREEZEFOR", "5", 5f)]
    [InlineData("VH_SHOTAT", "x", 16f)]
    [InlineData("VH_SHOTAT", "2", 2f)]
    public void NumbersFallBackToTheirDefaults(string name, string value, float expected)
    {
        var s = With((name, value));
        var actual = name switch { "VH_TIMEOUT" => s.Timeout, "VH_FREEZEFOR" => s.FreezeFor, _ => s.ShotAt };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The offset needs exactly two whole numbers. Otherwise both parts fall back together: "3"
    /// gives (4, 4), not (3, 4).
    /// </summary>
    [Theory]
    [InlineData("3,-2", 3, -2)]
    [InlineData("3", 4, 4)]
    [InlineData("a,b", 4, 4)]
    [InlineData("1,2,3", 4, 4)]
    public void WalkOffset(string value, int x, int y) => Assert.Equal((x, y), With(("VH_WALK", value)).Walk);

    /// <summary>
    /// Zero is a valid id and differs from null, which means no skill; 65536 is one past the
    /// largest ushort.
    /// </summary>
    [Theory]
    [InlineData("1045", (ushort)1045)]
    [InlineData("0", (ushort)0)]
    [InlineData("65535", (ushort)65535)]
    [InlineData("65536", null)]
    [InlineData("-1", null)]
    [InlineData("fire", null)]
    public void SkillIdsOutsideTheRangeFallThrough(string value, ushort? expected) =>
        Assert.Equal(expected, With(("VH_SKILL", value)).Skill);

    /// <summary>
    /// The part before the comma is the word, null when empty; the flag is set only by "mine" after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("show", "show", false)]
    [InlineData("offline,mine", "offline", true)]
    [InlineData("out,theirs", "out", false)]
    [InlineData(",mine", null, true)]
    public void LogoutWords(string value, string? word, bool mine) =>
        Assert.Equal((word, mine), With(("VH_LOGOUT", value)).Logout);
}
