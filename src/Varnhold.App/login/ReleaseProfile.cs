namespace Varnhold.App.Login;

/// <summary>Release constants: the beta realm's address and the paths on the realm family's web site.</summary>
public static class ReleaseProfile
{
    public const int BetaLoginPort = 9965;
    public const int BetaGamePort = 5817;

    public static string BetaHost => RealmSettings.Current.BetaHost;
    public static string UpdatesUrl => RealmSettings.Current.WebSite + "/client/Ostra/android/";
    public static string RegistrationUrl => RealmSettings.Current.WebSite + "/Ostra/account.html#register";
    public static string ShopUrl => RealmSettings.Current.WebSite + "/Ostra/beta.html#kv";
    public static string PurchasesUrl => RealmSettings.Current.WebSite + "/Ostra/account.html#purchases";
    public static string CatalogUrl => RealmSettings.Current.WebSite + "/api/Ostra/catalog";
}
