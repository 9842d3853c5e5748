/*
 * Tests a CreditPanel against a local HTTPS site, from the catalog request to the cards, notes and
 * opened pages. InitializeAsync starts the site, points the rig's web service at it and builds the
 * panel last. Showing the panel starts the request, and Loaded then drains the dispatcher until
 * the panel stops loading, so assertions on the result belong after it. The site records the
 * requests it receives, and a recording launcher keeps the addresses that would have opened in a
 * browser. The Parse and Price tests call the static helpers directly.
 */
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using DevRealm.Web;
using Varnhold.App.Services;
using Varnhold.App.Windows.Social;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class CreditPanelTests : IAsyncLifetime
{
    readonly ChatRig _rig = new();
    readonly X509Certificate2 _certificate = SiteCertificate.Make();
    /// <summary>
    /// HttpService is given this dispatcher, and Loaded drains it on the test's own thread.
    /// </summary>
    readonly Dispatcher _dispatcher = new();
    readonly RecordingBrowserLauncher _browser = new();
    WebSite _site = null!;
    CreditPanel _panel = null!;
    /// <summary>
    /// The panel reads the tier and the beta flag through delegates, so a test can change them
    /// after the panel is built, as long as it does so before the show. Tier 2 reads as Silver and
    /// 9 as Legend.
    /// </summary>
    int _tier = 2;
    bool _beta = true;

    RealmWeb Web => _rig.Stage.Services.Web;

    public Task InitializeAsync()
    {
        _site = new WebSite(_certificate).Start();
        Web.Site = () => _site.Address;
        // Exporting as Cert leaves out the private key, so the client gets only the public
        // certificate to recognise the local site by.
        Web.Http = new HttpService(_dispatcher, X509CertificateLoader.LoadCertificate(_certificate.Export(X509ContentType.Cert)));
        Web.Browser = new Browser(_browser);
        _panel = new CreditPanel(_rig.Root, _rig.Stage.Services, () => _tier) { Beta = () => _beta };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client goes before the site it talks to, and the certificate goes after the site
        // that serves with it.
        Web.Http.Dispose();
        await _site.DisposeAsync();
        _certificate.Dispose();
        _rig.Dispose();
    }

    void Loaded()
    {
        // The deadline turns a request that never ends into a failed assertion instead of a hung
        // test run.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_panel.Loading && DateTime.UtcNow < until)
        {
            _dispatcher.Drain();
            Thread.Sleep(1);
        }
        Assert.False(_panel.Loading, "the catalog request did not end");
    }

    /// <summary>
    /// The dollar sign is fixed but the digits follow the current culture, so the expected texts
    /// hold on machines with other decimal and group separators.
    /// </summary>
    static string Dollars(decimal d, string format) => "$" + d.ToString(format, CultureInfo.CurrentCulture);

    [Fact]
    public void TheCatalogIsFetchedOverHttpsOnTheFirstShowAndKept()
    {
        _panel.Visible = true;
        // Nothing has drained the dispatcher yet, so the panel must still show its checking note
        // and placeholder prices.
        Assert.Equal(CreditPanel.Checking, _panel.Note);
        Assert.Equal(["...", "...", "...", "..."], _panel.Cards.Select(c => c.Price));
        Loaded();
        Assert.Equal("Your VIP tier: <color=#e6c35c>Silver</color>", _panel.Standing);
        Assert.Equal([
            ("Bronze VIP", Dollars(4.99m, "N2"), 500.ToString("N0", CultureInfo.CurrentCulture) + " KV", true, true),
            ("Silver VIP", Dollars(10, "N0"), 1100.ToString("N0", CultureInfo.CurrentCulture) + " KV", true, true),
            ("Gold VIP", Dollars(24.99m, "N2"), 3000.ToString("N0", CultureInfo.CurrentCulture) + " KV", true, true),
            ("Legend VIP", Dollars(99.99m, "N2"), 13000.ToString("N0", CultureInfo.CurrentCulture) + " KV", true, true),
        ], _panel.Cards);
        Assert.Equal(CreditPanel.Open, _panel.Note);
        _panel.Visible = false;
        _panel.Visible = true;
        // Hiding and showing again added no request: an accepted catalog is kept.
        Assert.Equal(["GET " + WebSite.CatalogPath], _site.Requests);

        _panel.PressBuy(2);
        Assert.Equal(_site.Address + "/Ostra/beta.html#kv", Assert.Single(_browser.Opened).AbsoluteUri);
    }

    [Fact]
    public void TwoQuickShowsSendOneRequestWhoseEndRedrawsTheWindow()
    {
        // The delay holds the first request open while the second show arrives, so a panel that
        // ignored its pending request would send two.
        _site.Delay = TimeSpan.FromMilliseconds(300);
        _panel.Visible = true;
        _panel.Visible = true;
        Loaded();
        Assert.Single(_site.Requests);
        Assert.Equal(CreditPanel.Open, _panel.Note);
    }

    /// <summary>
    /// The realm must match exactly, so a different case or a trailing space is refused. Wrong
    /// types count as parse failures, as do 4.99 for whole cents and 99999999999, which exceeds an
    /// int. Empty text and a bare null are refused with a reason too.
    /// </summary>
    [Theory]
    [InlineData("""{"realm":"ostra","tiers":{"bronze":{},"legend":{}}}""", "is for the realm ostra")]
    [InlineData("""{"realm":"Ostra ","tiers":{"bronze":{},"legend":{}}}""", "is for the realm Ostra ")]
    [InlineData("""{"tiers":{"bronze":{},"legend":{}}}""", "is for the realm (none)")]
    [InlineData("""{"realm":"Ostra","tiers":{"bronze":{}}}""", "lacks the bronze or the legend package")]
    [InlineData("""{"realm":"Ostra","tiers":{"legend":{}}}""", "lacks the bronze or the legend package")]
    [InlineData("""{"realm":"Ostra"}""", "lacks the bronze or the legend package")]
    [InlineData("""{"realm":"Ostra","tiers":null}""", "lacks the bronze or the legend package")]
    [InlineData("""{"realm":5,"tiers":{"bronze":{},"legend":{}}}""", "does not parse")]
    [InlineData("""{"realm":"Ostra","enabled":"yes","tiers":{"bronze":{},"legend":{}}}""", "does not parse")]
    [InlineData("""{"realm":"Ostra","tiers":{"bronze":{"amountCents":4.99},"legend":{}}}""", "does not parse")]
    [InlineData("""{"realm":"Ostra","tiers":{"bronze":{"kv":"500"},"legend":{}}}""", "does not parse")]
    [InlineData("""{"realm":"Ostra","tiers":{"bronze":{"kv":99999999999},"legend":{}}}""", "does not parse")]
    [InlineData("""{"realm":"Ostra","tiers":[1,2]}""", "does not parse")]
    [InlineData("""[1,2,3]""", "does not parse")]
    [InlineData("""not json""", "does not parse")]
    [InlineData("", "does not parse")]
    [InlineData("null", "does not parse")]
    public void ACatalogIsRefusedForEveryFaultAndNeverThrows(string text, string why)
    {
        Assert.Null(CreditPanel.Parse(text, out var reason));
        Assert.StartsWith(why, reason);
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndMissingOnesStayEmpty()
    {
        // Absent fields take their type's default: "enabled" reads as false, the amount as 0 and
        // the label as null. The missing silver package is accepted, because only bronze and
        // legend are required.
        var c = CreditPanel.Parse("""{"realm":"Ostra","extra":[1],"tiers":{"bronze":{"kv":5,"odd":true},"legend":{"label":"L"}}}""", out var why);
        Assert.Null(why);
        Assert.NotNull(c);
        Assert.False(c.Enabled);
        Assert.Equal((null, 0, 5), (c.Packages!.Bronze!.Label, c.Packages.Bronze.AmountCents, c.Packages.Bronze.Kv));
        Assert.Null(c.Packages.Silver);
        Assert.Equal("L", c.Packages.Legend!.Label);
    }

    /// <summary>
    /// 1000 cents is a whole 10 dollars and uses N0, while 499 leaves 99 cents and uses N2. The
    /// dollars are passed as text because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData(499, "4.99", "N2")]
    [InlineData(1000, "10", "N0")]
    [InlineData(100000000, "1000000", "N0")]
    [InlineData(5, "0.05", "N2")]
    [InlineData(0, "0", "N0")]
    public void PricesShowCentsOnlyWhenThereAreAny(int cents, string dollars, string format) =>
        Assert.Equal(Dollars(decimal.Parse(dollars, CultureInfo.InvariantCulture), format), CreditPanel.Price(cents));

    /// <summary>What the site serves, and the note and cards the panel then shows on the beta realm.</summary>
    [Theory]
    [InlineData(200, """{"realm":"Ostra","enabled":false,"tiers":{"bronze":{"amountCents":100},"legend":{"amountCents":200}}}""", CreditPanel.Closed, false)]
    [InlineData(200, """{"realm":"Other","enabled":true,"tiers":{"bronze":{},"legend":{}}}""", CreditPanel.Unreachable, false)]
    [InlineData(500, WebSite.DefaultCatalog, CreditPanel.Unreachable, false)]
    [InlineData(200, """{"realm":"Ostra","enabled":true,"tiers":{"bronze":{"amountCents":100},"legend":{"amountCents":200}}}""", CreditPanel.Open, true)]
    public void TheNoteAndTheBuyButtonsFollowTheCatalog(int status, string text, string note, bool buy)
    {
        // The reply must be set before the show, which is what sends the request.
        _site.CatalogStatus = status;
        _site.Catalog = text;
        _panel.Visible = true;
        Loaded();
        Assert.Equal(note, _panel.Note);
        var cards = _panel.Cards;
        // Cards 0 and 3 are bronze and legend, the two packages that an accepted catalog must
        // contain.
        Assert.Equal(buy, cards[0].BuyInteractable);
        // Without a silver or gold record those cards keep the fallback name and stay shut.
        Assert.Equal(("Silver VIP", "...", "", true, false), cards[1]);
        Assert.Equal(buy, cards[3].BuyInteractable);
    }

    [Fact]
    public void AReplyOverSixtyFourKilobytesIsRefusedAndTheNextShowTriesAgain()
    {
        // The closing brace is cut off, a padding key added and the brace put back, so the text
        // stays valid JSON and its size is the only ground for refusal.
        _site.Catalog = WebSite.DefaultCatalog[..^1] + ",\"pad\":\"" + new string('x', CreditPanel.MaxBytes) + "\"}";
        _panel.Visible = true;
        Loaded();
        Assert.Null(_panel.Accepted);
        Assert.Equal(CreditPanel.Unreachable, _panel.Note);
        _site.Catalog = WebSite.DefaultCatalog;
        // The panel was never hidden, yet setting Visible again counts as a new show. With no
        // accepted catalog to keep, it sends a second request.
        _panel.Visible = true;
        Loaded();
        Assert.NotNull(_panel.Accepted);
        Assert.Equal(2, _site.Requests.Count);
    }

    [Fact]
    public void OffTheBetaRealmBuyIsHiddenButTheCatalogIsStillFetchedAndPurchasesOpen()
    {
        _beta = false;
        _tier = 9;
        _panel.Visible = true;
        Loaded();
        Assert.Equal(CreditPanel.OnlyBeta, _panel.Note);
        Assert.Equal("Your VIP tier: <color=#e6c35c>Legend</color>", _panel.Standing);
        Assert.All(_panel.Cards, c => Assert.False(c.BuyShown));
        Assert.Single(_site.Requests);
        // PressBuy bypasses the hidden button, so the panel itself has to refuse the purchase off
        // the beta realm.
        _panel.PressBuy(0);
        Assert.Empty(_browser.Opened);
        _panel.Root.Find("Purchases")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Button>()!.Click();
        Assert.Equal(_site.Address + "/Ostra/account.html#purchases", Assert.Single(_browser.Opened).AbsoluteUri);
    }

    [Fact]
    public void ASiteSettingThatIsNotHttpsAsksNothing()
    {
        // The port is the running site's own, so the empty request list shows that the address was
        // turned down for its scheme before anything was sent. Opening a page goes through the
        // same kind of check and returns false.
        Web.Site = () => "http://127.0.0.1:" + _site.Port;
        _panel.Visible = true;
        Assert.False(_panel.Loading);
        Assert.Equal(CreditPanel.Unreachable, _panel.Note);
        Assert.Empty(_site.Requests);
        Assert.False(Web.Open(CreditPanel.PurchasesPath));
        Assert.Empty(_browser.Opened);
    }
}
