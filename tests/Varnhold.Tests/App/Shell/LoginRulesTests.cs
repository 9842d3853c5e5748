/*
 * Pins down three text rules of the login and developer-test code as pure input-output tables,
 * with no app, realm or clock started. An endpoint string becomes host and port, a sent chat line
 * updates the remembered hunt command, and a class text becomes a start class or null.
 */
using Varnhold.App.DevTest;
using Varnhold.App.Shell;
using Varnhold.Game;

namespace Varnhold.Tests.App.Shell;

public class LoginRulesTests
{
    /// <summary>
    /// A split happens only when there is a host before the last colon and plain digits after it;
    /// otherwise the whole text stays the host with the fallback port 777. So "fe80::1:4000" gives
    /// "fe80::1" and 4000, while "host:+40" is kept whole because of its sign.
    /// </summary>
    [Theory]
    [InlineData("realm.example:4000", "realm.example", 4000)]
    [InlineData("10.0.0.7:39961", "10.0.0.7", 39961)]
    [InlineData("realm.example", "realm.example", 777)]
    [InlineData("realm.example:abc", "realm.example:abc", 777)]
    [InlineData("realm.example:", "realm.example:", 777)]
    [InlineData(":4000", ":4000", 777)]
    [InlineData("a:4000", "a", 4000)]
    [InlineData("fe80::1:4000", "fe80::1", 4000)]
    [InlineData("host:+40", "host:+40", 777)]
    [InlineData("", "", 777)]
    public void EndpointsSplitAtTheLastColon(string endpoint, string host, int port) =>
        Assert.Equal((host, port), LoginRoad.SplitEndpoint(endpoint, 777));

    /// <summary>
    /// The result replaces the remembered command, so null means forget. Lines that neither start
    /// nor stop a hunt, such as "/autohunt status", return the earlier value unchanged. Case is
    /// ignored and trailing blanks are dropped, but a leading blank keeps the line from counting as
    /// a command.
    /// </summary>
    [Theory]
    [InlineData("/quest auto", null, "/quest auto")]
    [InlineData("/Quest AUTO now ", null, "/Quest AUTO now")]
    [InlineData("  /quest auto", null, null)]
    [InlineData("/quest stop", "/quest auto", null)]
    [InlineData("/quest", "/quest auto", "/quest auto")]
    [InlineData("/quest later", "/quest auto", "/quest auto")]
    [InlineData("/autohunt on", null, "/autohunt on")]
    [InlineData("/autohunt wolves near town", null, "/autohunt wolves near town")]
    [InlineData("/autohunt status", "/autohunt on", "/autohunt on")]
    [InlineData("/autohunt help", null, null)]
    [InlineData("/autohunt OFF", "/autohunt on", null)]
    [InlineData("/autohunt wolves Stop", "/autohunt on", null)]
    [InlineData("/autohunt", "/autohunt on", "/autohunt on")]
    [InlineData("hello /autohunt on", null, null)]
    [InlineData("", "/autohunt on", "/autohunt on")]
    [InlineData("/who all", "/autohunt on", "/autohunt on")]
    public void SentTalkRemembersOrForgetsTheHuntCommand(string words, string? before, string? after) =>
        Assert.Equal(after, LoginRoad.HuntAfterSent(words, before));

    /// <summary>
    /// Names match with exact case, so "trojan" fails, and a number must belong to a defined class:
    /// 40 gives Archer, 11 gives null.
    /// </summary>
    [Theory]
    [InlineData("Trojan", StartClass.Trojan)]
    [InlineData("40", StartClass.Archer)]
    [InlineData("100", StartClass.Taoist)]
    [InlineData("trojan", null)]
    [InlineData("11", null)]
    [InlineData("300", null)]
    [InlineData("Knight", null)]
    public void StartClassesByExactNameOrNumber(string text, StartClass? expected) =>
        Assert.Equal(expected, AutoTestDriver.ParseClass(text));
}
