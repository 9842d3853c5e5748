
using Varnhold.App.Shell;

namespace Varnhold.App.Login;

/// <summary>The fixed table of three realms and the selected one, stored between runs.</summary>
public static class ServerDirectory
{
    public const string RealmPreference = "serverOstra.realm";

    public static readonly ServerRealm Beta = new("beta", "Ostra Beta", RealmSettings.Current.BetaHost,
        ReleaseProfile.BetaLoginPort, ReleaseProfile.BetaGamePort, ReleaseProfile.UpdatesUrl,
        "Your existing Ostra Beta account and characters");

    public static readonly ServerRealm Server2 = new("vh2", "Varnhold 2", RealmSettings.Current.Server2Host,
        9965, 5817, ReleaseProfile.UpdatesUrl, "Second realm of the same Ostra game");

    public static readonly ServerRealm Dev = new("dev", "Mobile DEV (Tailscale)", RealmSettings.Current.DevHost,
        39961, 39962, "http://" + RealmSettings.Current.DevHost + ":39963/",
        "Private test accounts · Tailscale required");

    public static string Server2RegistrationUrl => RealmSettings.Current.Server2RegistrationUrl;

    private static ServerRealm? _current;

    /// <summary>The selected realm, resolved from the stored id on first read and kept for the run.</summary>
    public static ServerRealm Current => _current ??= Find(AppPrefs.Current.GetString(RealmPreference, "beta"));

    public static void Select(ServerRealm realm, bool remember)
    {
        if (!ReferenceEquals(realm, Beta) && !ReferenceEquals(realm, Server2) && !ReferenceEquals(realm, Dev))
            throw new ArgumentException("Unknown server");
        _current = realm;
        if (remember) AppPrefs.Current.SetString(RealmPreference, realm.Id);
    }

    /// <summary>Forgets the resolved selection so the next read goes to the store again (tests).</summary>
    internal static void Forget() => _current = null;

    private static ServerRealm Find(string? id)
    {
        if (string.Equals(id, "dev", StringComparison.Ordinal)) return Dev;
        if (string.Equals(id, Server2.Id, StringComparison.Ordinal)) return Server2;
        return Beta;
    }
}
