/*
 * Checks how the static ServerDirectory resolves, keeps and stores the selected realm, and what
 * its three rows hold. The constructor installs a fresh preference file as AppPrefs.Current and
 * then calls Forget, so the next read of Current resolves against that file. Dispose forgets the
 * selection again and deletes the file. Because the selection is shared by the whole process, the
 * collection declared at the end keeps these tests from running beside others.
 */
using Varnhold.App.Login;
using Varnhold.App.Shell;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App.Login;

/// <summary>The realm table and its stored selection. Shares the static selection, so it runs alone.</summary>
[Collection("AppState")]
public sealed class ServerDirectoryTests : IDisposable
{
    /// <summary>
    /// The random name gives each test a file that does not exist yet, so it starts with no stored
    /// realm.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "vh-prefs-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly Preferences _prefs;

    public ServerDirectoryTests()
    {
        _prefs = new Preferences(_file);
        AppPrefs.Current = _prefs;
        ServerDirectory.Forget();
    }

    public void Dispose()
    {
        // Drops the realm resolved from this test's preferences, so that the next user of the
        // directory does not inherit it.
        ServerDirectory.Forget();
        File.Delete(_file);
    }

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
        Assert.Equal(expected, ServerDirectory.Current.Id);
        // Reading Current must not write its fallback back: with null the key stays absent, and
        // with "mars" it stays present although beta is used.
        Assert.Equal(stored != null, _prefs.HasKey(ServerDirectory.RealmPreference));
    }

    [Fact]
    public void TheSelectionIsResolvedOnceAndChangedOnlyBySelect()
    {
        Assert.Same(ServerDirectory.Beta, ServerDirectory.Current);
        // The first read has already fixed beta, so a preference written directly afterwards goes
        // unnoticed.
        _prefs.SetString(ServerDirectory.RealmPreference, "dev");
        Assert.Same(ServerDirectory.Beta, ServerDirectory.Current);

        ServerDirectory.Select(ServerDirectory.Current, true);
        Assert.Equal("beta", _prefs.GetString(ServerDirectory.RealmPreference));
        // With false the selection changes for this run only, and the stored id stays "beta".
        ServerDirectory.Select(ServerDirectory.Server2, false);
        Assert.Same(ServerDirectory.Server2, ServerDirectory.Current);
        Assert.Equal("beta", _prefs.GetString(ServerDirectory.RealmPreference));
        ServerDirectory.Select(ServerDirectory.Dev, true);
        // A second Preferences on the same file shows that the value reached the disk and not just
        // the memory of _prefs.
        Assert.Equal("dev", new Preferences(_file).GetString(ServerDirectory.RealmPreference));
    }

    [Fact]
    public void ARealmOutsideTheTableIsRefused()
    {
        ServerDirectory.Select(ServerDirectory.Dev, false);
        // The copy shares Dev's id and ports, so this shows that a matching id is not enough to be
        // accepted.
        var copy = new ServerRealm("dev", "Dev copy", "127.0.0.1", 39961, 39962, "http://127.0.0.1:39963/", "");
        var e = Assert.Throws<ArgumentException>(() => ServerDirectory.Select(copy, true));
        Assert.Equal("Unknown server", e.Message);
        // The refusal leaves everything as it was: Dev stays selected, and nothing is stored
        // although true was passed.
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
        Assert.False(_prefs.HasKey(ServerDirectory.RealmPreference));
    }

    [Fact]
    public void TheTableHoldsThreeRealms()
    {
        var rows = new[] { ServerDirectory.Beta, ServerDirectory.Server2, ServerDirectory.Dev }
            .Select(r => (r.Id, r.Name, r.LoginPort, r.GamePort, r.IsBeta)).ToArray();
        Assert.Equal(new[]
        {
            ("beta", "Ostra Beta", 9965, 5817, true),
            ("vh2", "Varnhold 2", 9965, 5817, false),
            ("dev", "Mobile DEV (Tailscale)", 39961, 39962, false),
        }, rows);
        // The endpoint joins the host with the login port, not the game port 39962.
        Assert.Equal("127.0.0.1:39961", ServerDirectory.Dev.Endpoint);
        Assert.Equal("accountOstra.dev", ServerDirectory.Dev.AccountPreference);
        Assert.Equal("http://127.0.0.1:39963/", ServerDirectory.Dev.UpdateUrl);
        Assert.Equal(ReleaseProfile.UpdatesUrl, ServerDirectory.Server2.UpdateUrl);
        Assert.EndsWith("/client/Ostra/android/", ServerDirectory.Beta.UpdateUrl);
        Assert.StartsWith("https://", ReleaseProfile.RegistrationUrl);
        Assert.EndsWith("/Ostra/account.html#register", ReleaseProfile.RegistrationUrl);
        Assert.Equal(ReleaseProfile.BetaHost, ServerDirectory.Beta.Host);
    }
}

[CollectionDefinition("AppState", DisableParallelization = true)]
public sealed class AppStateCollection;
