/*
 * Checks RegisterPanel in two ways: its static helpers Check, HostOf and Answer directly, and the
 * whole panel against a RegistrationServer on loopback. A request goes out through HttpService,
 * and its answer takes effect only when the test drains the dispatcher, so waiting tests must keep
 * calling Drain until Busy clears. xUnit runs the constructor, then InitializeAsync, for each test
 * case, so the server, the panel and the list of registered accounts are new each time.
 */
using DevRealm.Registration;
using Varnhold.App.Login;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.Web;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Login;

public sealed class RegisterPanelTests : IAsyncLifetime
{
    readonly UiStage _stage = new();
    readonly Dispatcher _dispatcher = new();
    readonly HttpService _http;
    readonly RegistrationServer _server = new();
    readonly List<(string Account, string Password)> _registered = [];
    readonly RegisterPanel _panel;
    /// <summary>
    /// The panel reads this through a callback, so a test can change it after construction. The
    /// port in it is cut off by HostOf; the one to call comes from ServicePort.
    /// </summary>
    string _host = "127.0.0.1:39961";

    public RegisterPanelTests()
    {
        _http = new HttpService(_dispatcher);
        _panel = new RegisterPanel(_stage.Root, () => _host, (a, p) => _registered.Add((a, p))) { Http = _http };
    }

    public Task InitializeAsync()
    {
        _server.Start();
        // Read after Start, so that the panel calls the port the running server reports.
        _panel.ServicePort = _server.Port;
        _panel.Visible = true;
        return Task.CompletedTask;
    }

    /// <summary>
    /// One test stops the server itself, so stopping it a second time here has to be harmless.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        _stage.Dispose();
    }

    void Type(string account, string password, string confirm)
    {
        _panel.AccountField.Text = account;
        _panel.PasswordField.Text = password;
        _panel.ConfirmField.Text = confirm;
    }

    /// <summary>Presses REGISTER and runs main-thread work until the answer is in.</summary>
    async Task Register()
    {
        _panel.SendButton.Click();
        // Waits at least 10 ms a round for up to 500 rounds, about five seconds, so a lost answer
        // fails the test instead of hanging it. If the panel refuses the entries, Busy is never
        // set and the loop ends at once.
        for (int i = 0; i < 500 && _panel.Busy; i++)
        {
            await Task.Delay(10);
            _dispatcher.Drain();
        }
        Assert.False(_panel.Busy, "no answer from the registration service");
    }

    /// <summary>
    /// The rows mark the limits. Account names of 4 and 16 characters pass, while 3 and 17 fail,
    /// and an underscore is allowed but a hyphen is not. Passwords of 8 and 16 pass, 6 fails, and
    /// an underscore is refused. The confirmation is compared with case, and null means nothing is
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData("abc", "password1", "password1", RegisterPanel.BadAccount)]
    [InlineData("abcdefghijklmnopq", "password1", "password1", RegisterPanel.BadAccount)]
    [InlineData("ab-cd", "password1", "password1", RegisterPanel.BadAccount)]
    [InlineData("hero_one", "pass_word1", "pass_word1", RegisterPanel.BadPassword)]
    [InlineData("hero_one", "short1", "short1", RegisterPanel.BadPassword)]
    [InlineData("hero_one", "Password1", "password1", RegisterPanel.Mismatch)]
    [InlineData("hero_one", "Password1", "Password1", null)]
    [InlineData("abcd", "12345678", "12345678", null)]
    [InlineData("abcdefghijklmnop", "1234567890123456", "1234567890123456", null)]
    public void Entries_are_checked_in_order(string account, string password, string confirm, string? expected) =>
        Assert.Equal(expected, RegisterPanel.Check(account, password, confirm));

    [Theory]
    [InlineData("realm.example", "realm.example")]
    [InlineData(" realm.example:39961 ", "realm.example")]
    [InlineData("10.0.0.2:1:2", "10.0.0.2:1")]
    [InlineData(":39961", ":39961")]
    [InlineData("", "")]
    public void Host_drops_the_port_after_the_last_colon(string text, string host) =>
        Assert.Equal(host, RegisterPanel.HostOf(text));

    /// <summary>
    /// A 200 alone is not enough: the body must carry a recovery code. An error text in the body is
    /// shown escaped, whatever the code. A body that is not a JSON object, or has neither field,
    /// gives the message with the code, and a failed connection has its own text.
    /// </summary>
    [Theory]
    [InlineData(HttpResult.Success, 200, "{\"recoveryCode\":\"R-1\"}", true, "Recovery code")]
    [InlineData(HttpResult.Success, 200, "{\"error\":\"Name taken\"}", false, "Name taken")]
    [InlineData(HttpResult.Success, 200, "{}", false, "Registration failed (200).")]
    [InlineData(HttpResult.ProtocolError, 500, "<html>oops</html>", false, "Registration failed (500).")]
    [InlineData(HttpResult.ProtocolError, 409, "{\"error\":\"<color=#ff0000>x</color>\"}", false, "<\u200Bcolor=#ff0000>x<\u200B/color>")]
    [InlineData(HttpResult.ConnectionError, 0, "", false, RegisterPanel.Unreachable)]
    [InlineData(HttpResult.ProtocolError, 404, "[1,2]", false, "Registration failed (404).")]
    public void Each_answer_has_its_status(HttpResult result, long code, string body, bool created, string status)
    {
        Assert.Equal(created, RegisterPanel.Answer(result, code, body, out var text));
        Assert.Contains(status, text);
    }

    [Fact]
    public async Task A_new_account_is_created_with_a_trimmed_name_and_handed_back()
    {
        Type("  hero_one ", "Secret123", "Secret123");
        await Register();

        Assert.Equal([("hero_one", "Secret123")], _registered);
        Assert.True(_server.Has("hero_one", "Secret123"));
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/register", request.Path);
        Assert.StartsWith("application/json", request.ContentType);
        // The body is compared as exact text, so field names, their order and the trimmed account
        // are all fixed here.
        Assert.Equal("{\"username\":\"hero_one\",\"password\":\"Secret123\"}", request.Body);
        Assert.StartsWith("<color=#7dff7d>Account created.</color> Recovery code", _panel.Status);
        Assert.Contains("<color=#ffd24a>VH-0001-08</color>", _panel.Status);
        Assert.True(_panel.SendButton.Interactable);
    }

    /// <summary>
    /// The colours in a success message are the panel's own markup, but the service's words are
    /// escaped before they are shown.
    /// </summary>
    [Fact]
    public async Task A_refusal_shows_the_service_text_escaped_and_hands_nothing_back()
    {
        _server.Refusals["villain"] = "No <b>villains</b> here.";
        Type("villain", "Secret123", "Secret123");
        await Register();

        Assert.Empty(_registered);
        Assert.Equal(RichText.Escape("No <b>villains</b> here."), _panel.Status);

        Type("hero_two", "Secret123", "Secret123");
        await Register();
        // The service takes HERO_TWO and hero_two for the same name, so the second try is refused
        // and the list keeps its one entry.
        Type("HERO_TWO", "Other1234", "Other1234");
        await Register();
        Assert.Equal(RegistrationServer.Taken, _panel.Status);
        Assert.Single(_registered);
    }

    [Fact]
    public async Task A_plain_500_is_a_failure_with_its_code()
    {
        _server.FailWith500 = true;
        Type("hero_one", "Secret123", "Secret123");
        await Register();
        Assert.Equal("Registration failed (500).", _panel.Status);
        Assert.Empty(_registered);
    }

    [Fact]
    public async Task No_service_on_the_port_cannot_be_reached()
    {
        // The panel keeps the port of the stopped server, so the request meets no listener and
        // ends as a connection error.
        await _server.DisposeAsync();
        Type("hero_one", "Secret123", "Secret123");
        await Register();
        Assert.Equal(RegisterPanel.Unreachable, _panel.Status);
    }

    [Fact]
    public async Task A_second_tap_while_busy_sends_nothing()
    {
        // The delay holds the first answer back while the checks below run. Send is then called
        // directly, past the disabled button, and Register clicks once more; still only one
        // request may arrive.
        _server.Delay = TimeSpan.FromMilliseconds(200);
        Type("hero_one", "Secret123", "Secret123");
        _panel.SendButton.Click();
        Assert.True(_panel.Busy);
        Assert.Equal(RegisterPanel.Sending, _panel.Status);
        Assert.False(_panel.SendButton.Interactable);
        _panel.Send();
        await Register();
        Assert.Single(_server.Requests);
        Assert.Single(_registered);
    }

    [Fact]
    public void Refused_entries_and_a_missing_host_send_nothing()
    {
        Type("abc", "Secret123", "Secret123");
        _panel.Send();
        Assert.Equal(RegisterPanel.BadAccount, _panel.Status);
        // A host of nothing but spaces counts as missing. The entries are valid this time, so the
        // message can only come from the host check.
        _host = "  ";
        Type("hero_one", "Secret123", "Secret123");
        _panel.Send();
        Assert.Equal(RegisterPanel.NoHost, _panel.Status);
        Assert.False(_panel.Busy);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The mismatch leaves a status and filled fields behind, which hiding and showing the panel
    /// must clear, except for the account.
    /// </summary>
    [Fact]
    public void Showing_again_keeps_the_account_and_empties_the_rest()
    {
        Type("hero_one", "Secret123", "Secret12");
        _panel.Send();
        Assert.Equal(RegisterPanel.Mismatch, _panel.Status);
        _panel.Visible = false;
        _panel.Visible = true;
        Assert.Equal("hero_one", _panel.AccountField.Text);
        Assert.Equal("", _panel.PasswordField.Text);
        Assert.Equal("", _panel.ConfirmField.Text);
        Assert.Equal("", _panel.Status);
    }

    /// <summary>
    /// The capture starts before the entries are typed and lasts to the end of the test, so it
    /// covers sending as well as the answer.
    /// </summary>
    [Fact]
    public async Task Nothing_of_the_request_reaches_the_log()
    {
        var lines = new SyncList<string>();
        using var sink = Varnhold.Core.Log.Capture((_, line) => lines.Add(line));
        Type("hero_one", "Secret123", "Secret123");
        await Register();
        Assert.DoesNotContain(lines, l => l.Contains("Secret123") || l.Contains("hero_one"));
    }

    [Fact]
    public async Task An_account_is_registered_by_keyboard_alone()
    {
        // The first frame gives the account field its focus; without it the keys would have no
        // field to go to.
        _stage.Frame();
        Assert.True(_panel.AccountField.IsFocused);
        KeyScript.Play(_stage.Ui.Events, "'hero_one' tab 'Secret123' tab 'Secret123' return");
        // Waits here instead of calling Register, which would click the button and so no longer
        // prove that Return sent the request.
        for (int i = 0; i < 500 && _panel.Busy; i++)
        {
            await Task.Delay(10);
            _dispatcher.Drain();
        }
        Assert.Equal([("hero_one", "Secret123")], _registered);
        KeyScript.Play(_stage.Ui.Events, "escape");
        Assert.False(_panel.Visible);
    }

    /// <summary>
    /// Two steps back from the account pass the confirmation and reach the password, so "x" lands
    /// there. Return sends from that field too. Account and password are both too short, and the
    /// account is the one reported.
    /// </summary>
    [Fact]
    public void Return_checks_the_entries_as_REGISTER_does_and_shift_tab_walks_back()
    {
        _stage.Frame();
        KeyScript.Play(_stage.Ui.Events, "'ab' back back 'x' return");
        Assert.Equal(("ab", "x"), (_panel.AccountField.Text, _panel.PasswordField.Text));
        Assert.Equal(RegisterPanel.BadAccount, _panel.Status);
        Assert.Empty(_registered);
    }
}
