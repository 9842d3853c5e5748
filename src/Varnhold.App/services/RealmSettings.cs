using System.Text.Json;
using Varnhold.Core;

namespace Varnhold.App.Services;

/// <summary>
/// Deployment settings of the realm family: the three realm hosts and the web site. They are read
/// once by the app root from "realms.json" beside the executable; a missing file or field keeps the
/// built-in value.
/// The web site may also come from "VH_WEBSITE" (the test realm's run points it at its own site).
/// </summary>
public sealed record RealmSettings
{
    public const string FileName = "realms.json";
    public const string WebSiteVariable = "VH_WEBSITE";

    public string BetaHost { get; init; } = "203.0.113.10";
    public string Server2Host { get; init; } = "203.0.113.20";
    public string DevHost { get; init; } = "127.0.0.1";

    /// <summary>HTTPS base address of the realm family's web site, without a trailing slash.</summary>
    public string WebSite { get; init; } = "https://varnhold.example";

    public string Server2RegistrationUrl { get; init; } = "https://register.varnhold2.example/";

    /// <summary>The settings shipped beside the executable, with the web site the environment names.</summary>
    public static RealmSettings Shipped() =>
        WithSite(Load(Path.Combine(AppContext.BaseDirectory, FileName)), Environment.GetEnvironmentVariable(WebSiteVariable));

    /// <summary>The settings with the web site named by the environment, when that is an https address; else unchanged.</summary>
    public static RealmSettings WithSite(RealmSettings settings, string? site)
    {
        if (string.IsNullOrWhiteSpace(site)) return settings;
        if (Uri.TryCreate(site.Trim(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
            return settings with { WebSite = site.Trim().TrimEnd('/') };
        Log.Warning("RealmSettings: " + WebSiteVariable + " is not an https address and is ignored: " + site);
        return settings;
    }

    public static RealmSettings Load(string path)
    {
        if (!File.Exists(path)) return new RealmSettings();
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("RealmSettings: " + path + " ignored: " + e.Message);
            return new RealmSettings();
        }
    }

    /// <summary>Reads the JSON object; empty or missing fields keep their defaults.</summary>
    public static RealmSettings Parse(string json)
    {
        var d = new RealmSettings();
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("realm settings must be a JSON object");
        string Text(string name, string fallback) =>
            doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString()!.Trim() : fallback;
        return new RealmSettings
        {
            BetaHost = Text(nameof(BetaHost), d.BetaHost),
            Server2Host = Text(nameof(Server2Host), d.Server2Host),
            DevHost = Text(nameof(DevHost), d.DevHost),
            WebSite = Text(nameof(WebSite), d.WebSite).TrimEnd('/'),
            Server2RegistrationUrl = Text(nameof(Server2RegistrationUrl), d.Server2RegistrationUrl),
        };
    }
}
