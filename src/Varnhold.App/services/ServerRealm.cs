using System.Globalization;

namespace Varnhold.App.Services;

/// <summary>One realm of the fixed table. Immutable; compared by identity where the table is concerned.</summary>
public sealed class ServerRealm(string id, string name, string host, int login, int game, string updates, string hint)
{
    public string Id { get; } = id;
    public string Name { get; } = name;
    public string Host { get; } = host;
    public int LoginPort { get; } = login;
    public int GamePort { get; } = game;

    /// <summary>Base address of the realm's update server; always ends in "/".</summary>
    public string UpdateUrl { get; } = updates.EndsWith('/') ? updates : updates + "/";

    public string Hint { get; } = hint;

    /// <summary>Host and login port as the login screen keeps them in its host field.</summary>
    public string Endpoint => Host + ":" + LoginPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Preference key of the account name last used on this realm.</summary>
    public string AccountPreference => "accountOstra." + Id;

    public bool IsBeta => string.Equals(Id, "beta", StringComparison.Ordinal);

    public override string ToString() => Id;
}
