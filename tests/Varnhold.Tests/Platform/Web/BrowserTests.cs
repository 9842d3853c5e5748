/*
 * Passes addresses to Browser.Open with a recording launcher, and checks both the returned value
 * and that a refused address never reaches the launcher.
 */
using Varnhold.Platform.Web;

namespace Varnhold.Tests.Platform.Web;

public class BrowserTests
{
    [Theory]
    [InlineData("https://varnhold.example/Ostra/account.html#register", true)]
    [InlineData("http://127.0.0.1:39963/shop", true)]        // the plain-http host
    [InlineData("http://varnhold.example/shop", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@varnhold.example/", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_https_or_http_on_the_allowed_host_is_opened(string address, bool opened)
    {
        var rec = new RecordingBrowserLauncher();
        // Plain http passes for this host, whatever the port, and is refused for varnhold.example,
        // which is accepted over https.
        var browser = new Browser(rec) { PlainHttpHost = "127.0.0.1" };
        Assert.Equal(opened, browser.Open(address));
        Assert.Equal(opened ? 1 : 0, rec.Opened.Count);
    }
}
