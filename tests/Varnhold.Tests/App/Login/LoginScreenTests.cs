/*
 * Drives LoginScreen and LoginComposition through direct calls, button clicks and scripted keys,
 * and checks the texts, stored preferences and callbacks that result. xUnit makes a new instance
 * for each test case, so the stage and both counters start fresh. The constructor stores accounts
 * for two realms and Build then creates the screen, which reads them, so a test that needs another
 * stored account must write it before calling Build. Tests find buttons by caption through
 * ButtonWith. The tests of scaling and window sizes set up their own nodes or stage instead of
 * calling Build.
 */
using System.Numerics;
using Varnhold.App.Login;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Login;

/// <summary>The login screen built headless on a 1920 x 1080 stage, with the stage's own services.</summary>
public sealed class LoginScreenTests : IDisposable
{
    private readonly UiStage _stage = new();
    private readonly Preferences _prefs;
    private readonly ServerDirectory _realms;
    /// <summary>
    /// Counted by the callbacks that Build wires up: sign-in requests and server changes.
    /// </summary>
    private int _logins, _changes;

    public LoginScreenTests()
    {
        _prefs = _stage.Services.Prefs;
        _realms = _stage.Services.Realms;
        // Only Beta and Dev get an account. Server2 is left without one, so that switching to it
        // can show an empty account field.
        _prefs.SetString(_realms.Beta.AccountPreference, "beta-hero");
        _prefs.SetString(_realms.Dev.AccountPreference, "dev-hero");
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The change handler is attached after construction, so a change raised by the constructor
    /// itself would not be counted. The frame that follows lets the stage settle, and tests that
    /// check the first focus rely on it.
    /// </summary>
    private LoginScreen Build()
    {
        var screen = new LoginScreen(_stage.Root, _stage.Services, () => _logins++);
        screen.OnServerChanged += () => _changes++;
        _stage.Frame();
        return screen;
    }

    /// <summary>
    /// Single throws when no button or more than one has the caption, so the lookup is itself a
    /// check. Captions must match in full, including line breaks and the caret.
    /// </summary>
    private static Button ButtonWith(LoginScreen screen, string caption) =>
        Buttons(screen.RootTransform).Single(b => b.Node.GetComponentInChildren<Label>(true)?.Text == caption);

    /// <summary>
    /// Walks the tree depth first, yielding a node's own button before those of its children.
    /// </summary>
    private static IEnumerable<Button> Buttons(UiNode node)
    {
        if (node.GetComponent<Button>() is { } b) yield return b;
        foreach (var c in node.Children)
            foreach (var inner in Buttons(c)) yield return inner;
    }

    /// <summary>
    /// The realm's endpoint is held in the Host input, whose node is inactive, so the player sees
    /// the realm's name on the picker and not the address. One click on the sign-in button must
    /// call the owner exactly once.
    /// </summary>
    [Fact]
    public void TheCardStartsWithTheSelectedRealmAndItsStoredAccount()
    {
        var screen = Build();
        Assert.Equal(_realms.Beta.Endpoint, screen.Host.Text);
        Assert.False(screen.Host.Node.ActiveSelf);
        Assert.Equal("beta-hero", screen.Account.Text);
        Assert.Equal("", screen.Password.Text);
        Assert.Equal(ContentType.Password, screen.Password.ContentType);
        Assert.False(screen.ServerMenuOpen);
        Assert.False(screen.UpdateShown);
        ButtonWith(screen, "ENTER THE REALM").Click();
        Assert.Equal(1, _logins);
        ButtonWith(screen, "Ostra Beta" + LoginScreen.Caret).Click();
        Assert.True(screen.ServerMenuOpen);
    }

    /// <summary>
    /// The menu row is told apart from the picker by its caption: the row has a second line of
    /// description, the picker ends in the caret. Picking the realm already in use must leave typed
    /// entries and status alone, raise no change and store nothing, so the preference still reads
    /// "beta-hero" and not "typed".
    /// </summary>
    [Fact]
    public void ChoosingTheSelectedRealmOnlyClosesTheMenu()
    {
        var screen = Build();
        screen.SetServerMenu(true);
        screen.Account.Text = "typed";
        screen.Password.Text = "pw";
        screen.SetStatus("kept");
        ButtonWith(screen, "Ostra Beta\nExisting Beta account and characters").Click();
        Assert.False(screen.ServerMenuOpen);
        Assert.Equal(("typed", "pw", "kept", 0), (screen.Account.Text, screen.Password.Text, screen.Status, _changes));
        Assert.Equal("beta-hero", _prefs.GetString(_realms.Beta.AccountPreference));
    }

    /// <summary>
    /// Every part of the card that belongs to the old realm is filled first, so that the switch has
    /// something to clear. The account goes under Beta's key as "bob", without its spaces, before
    /// Dev's own account replaces it in the field.
    /// </summary>
    [Fact]
    public void SwitchingRealmsStoresTheTrimmedAccountAndFillsTheOtherRealms()
    {
        var screen = Build();
        screen.Account.Text = "  bob  ";
        screen.Password.Text = "secret";
        screen.SetStatus("Login refused.");
        screen.ShowUpdate("UPDATE", 0.5f);
        screen.ShowWhatsNew("1.2", "- fixed", "hint");
        screen.SelectServer(_realms.Dev);
        Assert.Equal("bob", _prefs.GetString(_realms.Beta.AccountPreference));
        Assert.Equal(("dev-hero", "", ""), (screen.Account.Text, screen.Password.Text, screen.Status));
        Assert.Equal(_realms.Dev.Endpoint, screen.Host.Text);
        Assert.Equal("dev", _prefs.GetString(ServerDirectory.RealmPreference));
        Assert.False(screen.UpdateShown);
        Assert.False(screen.WhatsNewShown);
        Assert.Equal(1, _changes);
        // No assertion is needed here: the lookup throws unless exactly one button now carries the
        // Dev caption.
        ButtonWith(screen, "Mobile DEV (Tailscale)" + LoginScreen.Caret);
        // With nothing stored for Server2 the field must become empty and not keep "dev-hero" from
        // the realm before.
        screen.SelectServer(_realms.Server2);
        Assert.Equal("", screen.Account.Text);
    }

    [Fact]
    public void DisablingThePickerClosesTheMenuAndEnablingDoesNotReopenIt()
    {
        var screen = Build();
        screen.SetServerMenu(true);
        screen.SetServerEnabled(false);
        Assert.False(screen.ServerMenuOpen);
        Assert.False(screen.ServerEnabled);
        screen.SetServerEnabled(true);
        Assert.False(screen.ServerMenuOpen);
        Assert.True(screen.ServerEnabled);
    }

    /// <summary>
    /// A negative progress means no bar, reported as null, while 0 is a bar that is present but
    /// empty. Values above 1 are cut to 1, so 2 gives a full bar.
    /// </summary>
    [Theory]
    [InlineData(-1f, null)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void TheUpdateButtonsBarFillsItsProgress(float progress, float? fill)
    {
        var screen = Build();
        // The overlay is opened first, and the progress must then read the same for both arguments
        // of UpdateProgress.
        screen.ShowWhatsNew("2", "", "hint");
        screen.ShowUpdate("DOWNLOAD 40%", progress);
        Assert.True(screen.UpdateShown);
        Assert.Equal("DOWNLOAD 40%", screen.UpdateCaption);
        Assert.Equal(fill, screen.UpdateProgress(false));
        Assert.Equal(fill, screen.UpdateProgress(true));
        screen.HideUpdate();
        Assert.False(screen.UpdateShown);
    }

    /// <summary>
    /// Each line that is not blank is trimmed, loses one leading "-" or "*" and gets a bullet. Only
    /// one mark is taken off, so "- - nested" keeps its second dash. Null notes, or notes of
    /// nothing but white space, give the fallback sentence.
    /// </summary>
    [Theory]
    [InlineData("- first\r\n\r\n* second\r\nthird", "•  first\n•  second\n•  third")]
    [InlineData("  - - nested  \n", "•  - nested")]
    [InlineData("\n \r\n\t", "This build came without release notes.")]
    [InlineData(null, "This build came without release notes.")]
    public void ReleaseNotesBecomeBulletLines(string? notes, string body) => Assert.Equal(body, LoginScreen.WhatsNewText(notes));

    /// <summary>
    /// The child count of the root stays the same when the overlay is shown a second time, so its
    /// nodes are reused and the texts replaced. A null version leaves the title ending after "in ".
    /// </summary>
    [Fact]
    public void ASecondWhatsNewReusesTheOverlay()
    {
        var screen = Build();
        screen.ShowUpdate("UPDATE", -1);
        screen.ShowWhatsNew("1.0", "- a", "first hint");
        var count = screen.RootTransform.Children.Count;
        screen.ShowWhatsNew(null, "- b", "second hint");
        Assert.Equal(count, screen.RootTransform.Children.Count);
        Assert.Equal(("What's new in ", "•  b"), (screen.WhatsNewTitle, screen.WhatsNewBody));
        // The caption was set before the overlay existed, so the overlay must pick it up when it
        // is built: one button on the card and one in the overlay.
        Assert.Equal(2, Buttons(screen.RootTransform).Count(b => b.Node.GetComponentInChildren<Label>(true)?.Text == "UPDATE"));
        screen.HideWhatsNew();
        Assert.False(screen.WhatsNewShown);
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080. For 960 x 1080 that is min(0.5,
    /// 1) = 0.5, and for 3840 x 1080 it is min(2, 1) = 1. An empty parent would give 0, and the
    /// result is held at 0.01 instead.
    /// </summary>
    [Theory]
    [InlineData(960, 1080, 0.5f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 1080, 1f)]
    [InlineData(0, 0, 0.01f)]
    public void TheCompositionScalesToFitItsParent(float w, float h, float scale)
    {
        var parent = UiKit.Rect("Parent", _stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        parent.SizeDelta = new Vector2(w, h);
        var composition = UiKit.Rect("LoginComposition", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var fit = composition.AddComponent<LoginComposition>();
        _stage.Frame();
        fit.Fit();
        Assert.Equal(new Vector2(scale, scale), composition.LocalScale);
    }

    /// <summary>
    /// A zero-width space after each "&lt;" keeps the text from being read as a tag while it looks
    /// the same on screen. The version in the title is treated like the notes in the body.
    /// </summary>
    [Fact]
    public void Release_notes_from_the_update_server_cannot_inject_tags()
    {
        var screen = Build();
        screen.ShowWhatsNew("<b>9</b>", "- <color=#ff0000>free gold</color>", "hint");
        Assert.Equal("What's new in <\u200Bb>9<\u200B/b>", screen.WhatsNewTitle);
        Assert.Equal("•  <\u200Bcolor=#ff0000>free gold<\u200B/color>", screen.WhatsNewBody);
    }

    /// <summary>
    /// Each row sends text with tag-like parts to one surface. "update" and "news" are both written
    /// by ShowUpdate and differ only in where the caption is read back: from UpdateCaption or from
    /// the button inside the overlay.
    /// </summary>
    [Theory]
    [InlineData("status", "Disconnected: <color=#00000000>gone")]
    [InlineData("version", "Build 12 - update server: HTTP/1.1 404 <b>Not</b> <size=300>Found")]
    [InlineData("update", "<color=#00000000>A.WDF DOWNLOAD PAUSED - RETRYING SOON")]
    [InlineData("news", "<i>UPDATE AVAILABLE (1 MB) - TAP TO INSTALL")]
    public void ServerTextsReachTheLabelsAsTyped(string surface, string text)
    {
        var screen = Build();
        // The overlay must exist before the switch, since the "news" row looks for its button
        // there.
        screen.ShowWhatsNew("1.2", "notes", "hint");
        switch (surface)
        {
            case "status": screen.SetStatus(text); break;
            case "version": screen.SetVersion(text); break;
            default: screen.ShowUpdate(text, -1); break;
        }
        string shown = surface switch
        {
            "status" => screen.Status,
            "version" => screen.VersionText,
            "update" => screen.UpdateCaption,
            _ => Buttons(screen.RootTransform.Find("WhatsNew")!)
                .Select(b => b.Node.GetComponentInChildren<Label>(true)!.Text).First(t => t.Contains("UPDATE", StringComparison.Ordinal)),
        };
        // Two conditions together: without the zero-width spaces the text is exactly what was
        // sent, and no "<" left in the shown text starts a tag the rich text reader knows.
        Assert.Equal(text, shown.Replace("\u200B", "", StringComparison.Ordinal));
        for (int at = shown.IndexOf('<'); at >= 0; at = shown.IndexOf('<', at + 1))
            Assert.Equal(Varnhold.Platform.UI.Text.RichText.TagKind.None, Varnhold.Platform.UI.Text.RichText.ReadTag(shown, at, out _, out _, out _));
    }

    /// <summary>
    /// The expected text is built by the same two steps in the same order, first OneLine and then
    /// Escape. The rows cover empty text, several kinds of line break and control characters, and
    /// "&lt;" directly before another "&lt;", a line break, a zero-width space or the end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Version 1.0.12")]
    [InlineData("Build 12 - pack check failed (Name or service not known (updates.example:443)); trying again")]
    [InlineData("a\r\nb\tc\u0085d\u2028e\u2029f\u007Fg")]
    [InlineData("<<b>x</b><")]
    [InlineData("<\n<\u200B")]
    public void TheVersionLineIsTheTextMadeOneLineWithItsTagsPlain(string text)
    {
        var screen = Build();
        // A longer line goes in first, so that characters left over from it would show up after
        // the shorter one.
        screen.SetVersion("a line before it, longer than the line that comes after it, whatever that is");
        screen.SetVersion(text);
        Assert.Equal(RichText.Escape(RichText.OneLine(text)), screen.VersionText);
    }

    /// <summary>
    /// The line is a char array, so the test itself makes no string for each call. The first write
    /// and the first read happen before the measurement and may allocate; writing the same
    /// characters again must not.
    /// </summary>
    [Fact]
    public void TheVersionLineWrittenAgainAsItStandsMakesNothing()
    {
        var screen = Build();
        char[] line = "Build 12 - pack check failed (<refused>); trying again".ToCharArray();
        screen.SetVersion(line);
        _ = screen.VersionText;
        long bytes = Varnhold.Tests.SteadyAllocations.Bytes(5, _ => screen.SetVersion(line));
        Assert.Equal(0, bytes);
        Assert.Equal("Build 12 - pack check failed (<\u200Brefused>); trying again", screen.VersionText);
    }

    /// <summary>
    /// The login card is measured first and the registration card second, on the same safe area.
    /// Each card must lie inside the window and each control inside its card, at no less than 100 x
    /// 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenFit.Sizes), MemberType = typeof(ScreenFit))]
    public void TheCardsAndTheirControlsFitEveryWindow(int width, int height)
    {
        using var stage = new UiStage(width: width, height: height);
        var safe = UiKit.SafeArea(stage.Canvas);
        var screen = new LoginScreen(safe, stage.Services, () => { });
        var register = new RegisterPanel(safe, () => "127.0.0.1", (_, _) => { });
        var window = new UiRect(0, 0, width, height);
        foreach (bool registering in new[] { false, true })
        {
            register.Visible = registering;
            stage.Frame();
            stage.Frame(); // the composition fits itself in the late step of a frame
            var card = registering ? safe.Find("Register")!.Find("Card")! : screen.RootTransform.FindInChildren("Card")!;
            var bounds = card.ScreenBounds;
            Assert.True(ScreenFit.Inside(bounds, window), $"card {bounds} outside the {width} x {height} window");
            var controls = ScreenFit.Controls(card);
            Assert.Equal(5, controls.Count); // the realm button, two inputs and two buttons; or three inputs and two buttons
            foreach (var c in controls)
            {
                var b = c.ScreenBounds;
                Assert.True(ScreenFit.Inside(b, bounds), $"{c.Name} {b} outside its card {bounds}");
                Assert.True(b.Width >= 100 && b.Height >= 10, $"{c.Name} {b} too small to use");
            }
        }
    }

    // The card by keyboard, the stored account of the realm emptied first: typing goes to the
    // account at once, Tab and Shift+Tab walk account and password, Return signs in.
    [Theory]
    [InlineData("'tester' tab 'secret1'", "tester", "secret1", 0)]
    [InlineData("'tester' tab 'secret1' return", "tester", "secret1", 1)]
    [InlineData("'tester' tab 'secret1' enter", "tester", "secret1", 1)]
    [InlineData("tab 'pw' back 'tester' return", "tester", "pw", 1)]
    [InlineData("tab tab 'tester'", "tester", "", 0)]
    [InlineData("'tester' escape return", "tester", "", 1)]
    public void TheCardWorksByKeyboard(string keys, string account, string password, int logins)
    {
        // Must come before Build: with an account stored, the first focus would go to the password
        // instead. In the row "tab 'pw' back 'tester' return", "pw" lands in the password and
        // "tester" in the account. Two tabs come round to the account again, and Return still
        // signs in after Escape.
        _prefs.SetString(_realms.Beta.AccountPreference, "");
        var screen = Build();
        Assert.True(screen.Account.IsFocused);
        KeyScript.Play(_stage.Ui.Events, keys);
        Assert.Equal((account, password, logins), (screen.Account.Text, screen.Password.Text, _logins));
    }

    /// <summary>
    /// With "beta-hero" already filled in, the password is the next thing to type. Escape while the
    /// realm list is open only closes the list and must not sign in.
    /// </summary>
    [Fact]
    public void ARememberedAccountSendsTypingToThePasswordAndEscapeClosesTheRealmList()
    {
        var screen = Build();
        Assert.True(screen.Password.IsFocused);
        screen.SetServerMenu(true);
        KeyScript.Play(_stage.Ui.Events, "escape");
        Assert.False(screen.ServerMenuOpen);
        Assert.Equal(0, _logins);
    }
}
