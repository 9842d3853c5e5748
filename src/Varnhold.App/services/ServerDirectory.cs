using Varnhold.Platform.Storage;

namespace Varnhold.App.Services;

/// <summary>
/// The fixed table of three realms, their hosts from the deployment settings, and the selected
/// one, stored between runs. The app root makes one; every reader of the selection asks it.
/// </summary>
public sealed class ServerDirectory
{
    public const string RealmPreference = "serverOstra.realm";

    private readonly Preferences _prefs;
    private ServerRealm? _current;

    public ServerDirectory(RealmSettings settings, Preferences prefs)
    {
        _prefs = prefs;
        Settings = settings;
        Release = new ReleaseProfile(settings);
        Beta = new("beta", "Ostra Beta", Release.BetaHost, ReleaseProfile.BetaLoginPort, ReleaseProfile.BetaGamePort, Release.UpdatesUrl,
            "Your existing Ostra Beta account and characters");
        Server2 = new("vh2", "Varnhold 2", settings.Server2Host, 9965, 5817, Release.UpdatesUrl, "Second realm of the same Ostra game");
        Dev = new("dev", "Mobile DEV (Tailscale)", settings.DevHost, 39961, 39962, "http://" + settings.DevHost + ":39963/",
            "Private test accounts · Tailscale required");
    }

    /// <summary>The deployment settings the table was made from.</summary>
    public RealmSettings Settings { get; }

    /// <summary>The release constants and the web site's pages.</summary>
    public ReleaseProfile Release { get; }

    public ServerRealm Beta { get; }
    public ServerRealm Server2 { get; }
    public ServerRealm Dev { get; }

    public string Server2RegistrationUrl => Settings.Server2RegistrationUrl;

    /// <summary>The selected realm, resolved from the stored id on first read and kept for the run.</summary>
    public ServerRealm Current => _current ??= Find(_prefs.GetString(RealmPreference, "beta"));

    public void Select(ServerRealm realm, bool remember)
    {
        if (!ReferenceEquals(realm, Beta) && !ReferenceEquals(realm, Server2) && !ReferenceEquals(realm, Dev))
            throw new ArgumentException("Unknown server");
        _current = realm;
        if (remember) _prefs.SetString(RealmPreference, realm.Id);
    }

    /// <summary>The realm of that id: "dev", "vh2", else the beta realm (exact comparisons).</summary>
    public ServerRealm Find(string? id)
    {
        if (string.Equals(id, "dev", StringComparison.Ordinal)) return Dev;
        if (string.Equals(id, Server2.Id, StringComparison.Ordinal)) return Server2;
        return Beta;
    }
}
