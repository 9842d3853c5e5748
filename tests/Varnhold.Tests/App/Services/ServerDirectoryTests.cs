/*
 * Checks how a ServerDirectory instance resolves, keeps and stores its selected realm, and how its
 * rows are built from RealmSettings. Each test has its own directory object and preference file,
 * so no selection is shared between tests. The stored id is read on the first use of Current,
 * after which only Select changes the realm. The last test replaces the settings to show which
 * addresses follow from them.
 */
using Varnhold.App.Services;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App.Services;

/// <summary>The realm table and its stored selection, on a preference file of its own.</summary>
public sealed class ServerDirectoryTests : IDisposable
{
    /// <summary>
    /// The file does not exist until something is stored, which gives the null case a truly empty
    /// start.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "vh-prefs-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly Preferences _prefs;
    private readonly ServerDirectory _realms;

    public ServerDirectoryTests()
    {
        _prefs = new Preferences(_file);
        // The directory is built before a test stores an id, and the theory below still sees that
        // id. Resolving the realm in the constructor would break it.
        _realms = new ServerDirectory(new RealmSettings(), _prefs);
    }

    public void Dispose() => File.Delete(_file);

    [Theory]
    [InlineData(null, "beta")]
    [InlineData("", "beta")]
    [InlineData("vh2", "vh2")]
    [InlineData("dev", "dev")]
    [InlineData("DEV", "beta")]
    [InlineData("Vh2", "beta")]
    [InlineData("mars", "beta")]
    public void TheStoredIdSelectsTheRealm(string? stored, string expected)
    {
        if (stored != null) _prefs.SetString(ServerDirectory.RealmPreference, stored);
        // Ids are compared with case, so "DEV" and "Vh2" match no row and fall back to beta, just
        // like the unknown "mars" and the empty text.
        Assert.Equal(expected, _realms.Current.Id);
        // The fallback is not written back: an absent key stays absent, and an unknown id is not
        // removed.
        Assert.Equal(stored != null, _prefs.HasKey(ServerDirectory.RealmPreference));
    }

    [Fact]
    public void TheSelectionIsResolvedOnceAndChangedOnlyBySelect()
    {
        Assert.Same(_realms.Beta, _realms.Current);
        // This changes the stored id without going through Select, so the realm already resolved
        // must stay.
        _prefs.SetString(ServerDirectory.RealmPreference, "dev");
        Assert.Same(_realms.Beta, _realms.Current);

        _realms.Select(_realms.Current, true);
        Assert.Equal("beta", _prefs.GetString(ServerDirectory.RealmPreference));
        // Passing false switches the realm but leaves "beta" stored, so the choice would not
        // outlast this object.
        _realms.Select(_realms.Server2, false);
        Assert.Same(_realms.Server2, _realms.Current);
        Assert.Equal("beta", _prefs.GetString(ServerDirectory.RealmPreference));
        _realms.Select(_realms.Dev, true);
        // Reads the file through a new Preferences to prove that Select saved it to disk.
        Assert.Equal("dev", new Preferences(_file).GetString(ServerDirectory.RealmPreference));
    }

    [Fact]
    public void ARealmOutsideTheTableIsRefused()
    {
        _realms.Select(_realms.Dev, false);
        // The copy repeats Dev's id and ports under another name, so accepting it would mean that
        // only the id had been compared.
        var copy = new ServerRealm("dev", "Dev copy", "127.0.0.1", 39961, 39962, "http://127.0.0.1:39963/", "");
        var e = Assert.Throws<ArgumentException>(() => _realms.Select(copy, true));
        Assert.Equal("Unknown server", e.Message);
        Assert.Same(_realms.Dev, _realms.Current);
        // Neither the earlier Select with false nor the refused one with true may leave a stored
        // id.
        Assert.False(_prefs.HasKey(ServerDirectory.RealmPreference));
        // Another table's realm is not this table's either.
        var other = new ServerDirectory(new RealmSettings(), _prefs);
        Assert.Throws<ArgumentException>(() => _realms.Select(other.Beta, true));
    }

    [Fact]
    public void TheTableHoldsThreeRealms()
    {
        var rows = new[] { _realms.Beta, _realms.Server2, _realms.Dev }
            .Select(r => (r.Id, r.Name, r.LoginPort, r.GamePort, r.IsBeta)).ToArray();
        Assert.Equal(new[]
        {
            ("beta", "Ostra Beta", 9965, 5817, true),
            ("vh2", "Varnhold 2", 9965, 5817, false),
            ("dev", "Mobile DEV (Tailscale)", 39961, 39962, false),
        }, rows);
        // The release addresses belong to the directory and are derived from its settings, so the
        // expected values are read from the same instance.
        var release = _realms.Release;
        Assert.Equal("127.0.0.1:39961", _realms.Dev.Endpoint);
        Assert.Equal("accountOstra.dev", _realms.Dev.AccountPreference);
        Assert.Equal("http://127.0.0.1:39963/", _realms.Dev.UpdateUrl);
        Assert.Equal(release.UpdatesUrl, _realms.Server2.UpdateUrl);
        Assert.EndsWith("/client/Ostra/android/", _realms.Beta.UpdateUrl);
        Assert.StartsWith("https://", release.RegistrationUrl);
        Assert.EndsWith("/Ostra/account.html#register", release.RegistrationUrl);
        Assert.Equal(release.BetaHost, _realms.Beta.Host);
    }

    [Fact]
    public void TheHostsAndTheSiteComeFromTheSettings()
    {
        // Four distinct values are used so that a mixed-up host or site would show in the results.
        var settings = new RealmSettings { BetaHost = "10.0.0.1", Server2Host = "10.0.0.2", DevHost = "10.0.0.3", WebSite = "https://site.test" };
        var realms = new ServerDirectory(settings, _prefs);
        Assert.Equal(("10.0.0.1", "10.0.0.2", "10.0.0.3"), (realms.Beta.Host, realms.Server2.Host, realms.Dev.Host));
        // Dev's update address is built from its own host with port 39963, while beta's update
        // address and the catalog are built from the web site.
        Assert.Equal("http://10.0.0.3:39963/", realms.Dev.UpdateUrl);
        Assert.Equal("https://site.test/client/Ostra/android/", realms.Beta.UpdateUrl);
        Assert.Equal("https://site.test/api/Ostra/catalog", realms.Release.CatalogUrl);
    }
}
