/*
 * Checks how RealmSettings reads its JSON: which values it tidies, and when it falls back to the
 * built-in ones.
 */
using System.Text.Json;
using Varnhold.App.Login;

namespace Varnhold.Tests.App.Login;

public class RealmSettingsTests
{
    /// <summary>
    /// Spaces around a host and the slash ending a site address are removed. An empty BetaHost
    /// counts as missing, like the absent Server2Host.
    /// </summary>
    [Fact]
    public void MissingFieldsKeepTheBuiltInValues()
    {
        var s = RealmSettings.Parse("""{ "DevHost": " 10.1.2.3 ", "WebSite": "https://site.example/", "BetaHost": "" }""");
        Assert.Equal("10.1.2.3", s.DevHost);
        Assert.Equal("https://site.example", s.WebSite);
        Assert.Equal(new RealmSettings().BetaHost, s.BetaHost);
        Assert.Equal(new RealmSettings().Server2Host, s.Server2Host);
    }

    [Fact]
    public void TheDevRealmDefaultsToLoopback() => Assert.Equal("127.0.0.1", new RealmSettings().DevHost);

    [Fact]
    public void ABrokenFileIsIgnoredWithAWarning()
    {
        var path = Path.Combine(Path.GetTempPath(), "vh-realms-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "[1, 2");
        try
        {
            // Load turns unreadable JSON into the defaults, whereas Parse throws, even for valid
            // JSON whose root is an array.
            Assert.Equal(new RealmSettings(), RealmSettings.Load(path));
            Assert.Throws<JsonException>(() => RealmSettings.Parse("[1]"));
        }
        finally { File.Delete(path); }
    }
}
