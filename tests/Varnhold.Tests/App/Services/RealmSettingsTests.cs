/*
 * Checks how realm settings are parsed from JSON, how a web site named by the environment replaces
 * the configured one, and how unusable input leads back to the built-in values. Expected defaults
 * are mostly taken from a new RealmSettings, which compares by value.
 */
using System.Text.Json;
using Varnhold.App.Services;

namespace Varnhold.Tests.App.Services;

public class RealmSettingsTests
{
    [Fact]
    public void MissingFieldsKeepTheBuiltInValues()
    {
        // One input covers four rules: DevHost is trimmed, WebSite loses its closing slash, the
        // empty BetaHost counts as missing, and Server2Host is absent altogether.
        var s = RealmSettings.Parse("""{ "DevHost": " 10.1.2.3 ", "WebSite": "https://site.example/", "BetaHost": "" }""");
        Assert.Equal("10.1.2.3", s.DevHost);
        Assert.Equal("https://site.example", s.WebSite);
        Assert.Equal(new RealmSettings().BetaHost, s.BetaHost);
        Assert.Equal(new RealmSettings().Server2Host, s.Server2Host);
    }

    [Theory]
    [InlineData("https://127.0.0.1:39964/", "https://127.0.0.1:39964")]
    [InlineData(" https://site.test ", "https://site.test")]
    [InlineData("http://127.0.0.1:39964", "https://varnhold.example")]
    [InlineData("not an address", "https://varnhold.example")]
    [InlineData("", "https://varnhold.example")]
    [InlineData(null, "https://varnhold.example")]
    public void TheEnvironmentMayNameAnHttpsWebSite(string? site, string used) =>
        Assert.Equal(used, RealmSettings.WithSite(new RealmSettings(), site).WebSite);

    [Fact]
    public void TheDevRealmDefaultsToLoopback() => Assert.Equal("127.0.0.1", new RealmSettings().DevHost);

    [Fact]
    public void ABrokenFileIsIgnoredWithAWarning()
    {
        var path = Path.Combine(Path.GetTempPath(), "vh-realms-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "[1, 2");
        try
        {
            Assert.Equal(new RealmSettings(), RealmSettings.Load(path));
            // "[1]" is valid JSON but not an object. Parse throws for it, whereas Load turns the
            // unclosed array above into the defaults.
            Assert.Throws<JsonException>(() => RealmSettings.Parse("[1]"));
        }
        finally { File.Delete(path); }
    }
}
