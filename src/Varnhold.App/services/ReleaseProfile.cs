namespace Varnhold.App.Services;

/// <summary>Release constants: the beta realm's address and the paths on the realm family's web site.</summary>
public sealed class ReleaseProfile(RealmSettings settings)
{
    public const int BetaLoginPort = 9965;
    public const int BetaGamePort = 5817;

    public string BetaHost => settings.BetaHost;
    public string UpdatesUrl => settings.WebSite + "/client/Ostra/android/";
    public string RegistrationUrl => settings.WebSite + "/Ostra/account.html#register";
    public string ShopUrl => settings.WebSite + "/Ostra/beta.html#kv";
    public string PurchasesUrl => settings.WebSite + "/Ostra/account.html#purchases";
    public string CatalogUrl => settings.WebSite + "/api/Ostra/catalog";
}
