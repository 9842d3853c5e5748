using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.Web;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The four VIP packages the realm sells, from its web catalog (a small JSON document fetched over
/// HTTPS from the realm's site), with the hero's present tier and the shop's state; BUY and MY
/// PURCHASES open the site's pages in the system browser. Packages are sold only on the "beta"
/// realm. The catalog is fetched on the first show and kept once accepted; a reply over 64 KB, a
/// text that does not parse or a catalog for another realm is not. Main thread only.
/// </summary>
public sealed class CreditPanel : GameWindow
{
    public const string CatalogPath = "/api/Ostra/catalog";
    public const string ShopPath = "/Ostra/beta.html#kv";
    public const string PurchasesPath = "/Ostra/account.html#purchases";
    public const int TimeoutSeconds = 20;

    /// <summary>The most catalog bytes taken.</summary>
    public const int MaxBytes = 64 * 1024;

    public static readonly IReadOnlyList<string> VipNames = ["None", "Bronze", "Silver", "Gold", "Legend"];

    public const string OnlyBeta = "Packages are sold for the Ostra Beta server only. Log in to Ostra Beta to buy one.";
    public const string Open = "BUY opens the Ostra website: sign in with this account and pay by card or Google Pay. <color=#e6c35c>Log out and back in after paying</color> to receive the KV and VIP.";
    public const string Closed = "The Ostra shop is closed for now. No payment can be taken.";
    public const string Checking = "Checking the Ostra shop...";
    public const string Unreachable = "<color=#ff9a80>Can't reach the Ostra shop right now.</color> Try again in a moment.";

    /// <summary>The catalog document.</summary>
    public sealed class Catalog
    {
        [JsonPropertyName("realm")] public string? Realm;
        [JsonPropertyName("enabled")] public bool Enabled;
        [JsonPropertyName("tiers")] public Tiers? Packages;
    }

    public sealed class Tiers
    {
        [JsonPropertyName("bronze")] public Tier? Bronze;
        [JsonPropertyName("silver")] public Tier? Silver;
        [JsonPropertyName("gold")] public Tier? Gold;
        [JsonPropertyName("legend")] public Tier? Legend;
    }

    public sealed class Tier
    {
        [JsonPropertyName("label")] public string? Label;
        [JsonPropertyName("amountCents")] public int AmountCents;
        [JsonPropertyName("kv")] public int Kv;
    }

    /// <summary>Whether the realm logged in to sells packages (its id is exactly "beta"); tests may pose as another.</summary>
    internal Func<bool> Beta;

    readonly RealmWeb _web;
    readonly Label _standing, _note;
    readonly (Label Name, Label Price, Label Kv, Button Buy)[] _cards = new (Label, Label, Label, Button)[4];
    readonly Func<int> _vipTier;
    Catalog? _catalog;
    HttpRequest? _request;

    public CreditPanel(UiNode hud, GameServices services, Func<int> vipTier)
        : base(UiKit.Box("Credit", hud, 1080, 640, UiKit.Panel))
    {
        _web = services.Web;
        Beta = () => services.Realms.Current.IsBeta;
        _vipTier = vipTier;
        Root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(Root, "VIP & KV", "Support the Ostra realm: each package adds KV and counts toward your VIP tier");
        WindowKit.Close(Root, RequestClose);
        var top = new Vector2(0, 1);
        _standing = WindowKit.Quiet(UiKit.Rect("Standing", Root, top, Vector2.One, new Vector2(30, -160), new Vector2(-30, -116)), "", 24, TextAnchor.MiddleLeft);
        for (int i = 0; i < 4; i++)
        {
            float x = 30 + 259 * i;
            var card = UiKit.Rect("Package", Root, top, top, new Vector2(x, -470), new Vector2(x + 243, -176));
            UiKit.Surface(card);
            var name = WindowKit.Quiet(UiKit.Rect("Name", card, top, Vector2.One, new Vector2(14, -58), new Vector2(-14, -10)), "", 28, TextAnchor.MiddleCenter,
                UiKit.Accent);
            name.FontStyle = Varnhold.Platform.UI.Text.FontStyle.Bold;
            var price = WindowKit.Quiet(UiKit.Rect("Price", card, top, Vector2.One, new Vector2(14, -122), new Vector2(-14, -62)), "", 44, TextAnchor.MiddleCenter);
            var kv = WindowKit.Quiet(UiKit.Rect("KV", card, top, Vector2.One, new Vector2(14, -170), new Vector2(-14, -126)), "", 24, TextAnchor.MiddleCenter,
                UiKit.Muted);
            var buy = WindowKit.ButtonAt("Buy", card, Vector2.Zero, new Vector2(1, 0), new Vector2(14, 14), new Vector2(-14, 84), "BUY", OpenShop, 28,
                new UiColor(0.15f, 0.42f, 0.2f, 1));
            _cards[i] = (name, price, kv, buy);
        }
        _note = WindowKit.Quiet(UiKit.Rect("Note", Root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 100), new Vector2(-30, 160)), "", 21,
            TextAnchor.UpperLeft, UiKit.Muted);
        var bottom = new Vector2(0.5f, 0);
        WindowKit.ButtonAt("Purchases", Root, bottom, bottom, new Vector2(-220, 24), new Vector2(220, 88), "MY PURCHASES", () => _web.Open(PurchasesPath), 26,
            new UiColor(0.3f, 0.25f, 0.35f, 1));
        HideBuilt();
    }

    /// <summary>Each showing loads the catalog once and redraws the cards.</summary>
    protected override void OnShown(bool wasShown)
    {
        if (_catalog == null) Load();
        Refresh();
    }

    // ---- what tests read ----

    internal string Standing => _standing.Text;

    internal string Note => _note.Text;

    internal bool Loading => _request != null;

    internal Catalog? Accepted => _catalog;

    internal IReadOnlyList<(string Name, string Price, string Kv, bool BuyShown, bool BuyInteractable)> Cards =>
        [.. _cards.Select(c => (c.Name.Text, c.Price.Text, c.Kv.Text, WindowKit.Shown(c.Buy), c.Buy.Interactable))];

    internal void PressBuy(int card) => _cards[card].Buy.Click();

    /// <summary>
    /// The catalog of a reply text, or none (with the reason) when it does not parse, a value has
    /// the wrong type, it is for another realm or it lacks the bronze or legend package.
    /// </summary>
    public static Catalog? Parse(string text, out string? why)
    {
        var catalog = Json.Read<Catalog>(text, out why);
        if (catalog == null)
        {
            why = "does not parse: " + why;
            return null;
        }
        why = catalog.Realm != "Ostra" ? "is for the realm " + (catalog.Realm ?? "(none)")
            : catalog.Packages is not { Bronze: not null, Legend: not null } ? "lacks the bronze or the legend package" : null;
        return why == null ? catalog : null;
    }

    /// <summary>The price of cents in dollars: with two decimals only when it is not a whole number.</summary>
    public static string Price(int cents) =>
        "$" + (cents / 100m).ToString(cents % 100 != 0 ? "N2" : "N0", CultureInfo.CurrentCulture);

    void Load()
    {
        if (_request != null) return;
        if (_web.Page(CatalogPath) is not { } address)
        {
            Log.Warning("CreditPanel: the web site setting is not an https address: " + _web.Site());
            return;
        }
        var request = _web.Http.Get(address.AbsoluteUri, TimeoutSeconds).Limit(MaxBytes);
        _request = request;
        request.Completed += Loaded;
        request.Send();
    }

    void Loaded(HttpRequest request)
    {
        _request = null;
        if (request.Result == HttpResult.Success)
        {
            if (Parse(request.Text, out var why) is { } catalog) _catalog = catalog;
            else Log.Warning("CreditPanel: the catalog " + why);
        }
        else Log.Warning("CreditPanel: the catalog request failed: " + request.Error);
        request.Dispose();
        Refresh();
    }

    void Refresh()
    {
        _standing.Text = "Your VIP tier: <color=#e6c35c>" + VipNames[Math.Clamp(_vipTier(), 0, 4)] + "</color>";
        bool beta = Beta();
        bool open = beta && _catalog is { Enabled: true };
        var tiers = _catalog?.Packages;
        Tier?[] records = [tiers?.Bronze, tiers?.Silver, tiers?.Gold, tiers?.Legend];
        for (int i = 0; i < 4; i++)
        {
            var (name, price, kv, buy) = _cards[i];
            var r = records[i];
            name.Text = r?.Label is { } label ? Varnhold.Platform.UI.Text.RichText.Escape(Varnhold.Platform.UI.Text.RichText.OneLine(label)) : VipNames[i + 1] + " VIP";
            price.Text = r == null ? "..." : Price(r.AmountCents);
            kv.Text = r == null ? "" : r.Kv.ToString("N0", CultureInfo.CurrentCulture) + " KV";
            WindowKit.Show(buy, beta);
            buy.Interactable = open && r != null;
        }
        _note.Text = !beta ? OnlyBeta
            : _catalog != null ? (_catalog.Enabled ? Open : Closed)
            : _request != null ? Checking : Unreachable;
    }

    void OpenShop()
    {
        if (Beta() && _catalog is { Enabled: true }) _web.Open(ShopPath);
    }
}
