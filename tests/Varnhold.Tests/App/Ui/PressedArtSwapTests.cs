/*
 * Checks the buttons that change their picture while held, across the windows that each have their
 * own PressSwap. Make builds a button with the swap of one family, and the tests call its pointer
 * handlers directly. The rig's pack gives each art key a shade, and reading the shade back from
 * the texture tells which picture is shown. The expected results differ by family when the resting
 * picture is missing: some go blank, others keep the pressed one.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Ui;

public sealed class PressedArtSwapTests : IDisposable
{
    readonly ChatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The handlers are called directly, with no raycast, so one shared event at the origin serves
    /// for the presses, releases and exits.
    /// </summary>
    static readonly PointerEvent Pointer = new(-1, Vector2.Zero);

    // Every window's member: the folder it reads and how it forms the keys.
    static (PressedArtSwap Swap, RawImage Image) Make(UiNode root, string family, string key)
    {
        var node = root.AddChild("Button");
        var image = node.AddComponent<RawImage>();
        node.AddComponent<Button>();
        // An unknown family falls through to the revival swap, so a misspelt name in a test row
        // would test that one instead of failing here.
        PressedArtSwap swap = family switch
        {
            "chat" => node.AddComponent<WhisperWindow.PressSwap>(),
            "booth" => node.AddComponent<BoothScreen.PressSwap>(),
            "faceshop" => node.AddComponent<FaceWindow.PressSwap>(),
            "guild" => node.AddComponent<GuildWindow.PressSwap>(),
            "team" => node.AddComponent<TeamWindow.PressSwap>(),
            "nob" => node.AddComponent<NobilityWindow.PressSwap>(),
            _ => node.AddComponent<RevivePrompt.PressSwap>(),
        };
        // The booth's swap takes its image and key together through Bind, and the revival swap
        // gets no key because its art names are fixed. The others need only the key.
        if (swap is BoothScreen.PressSwap booth)
            booth.Bind(image, key);
        else if (family != "revive")
            swap.Key = key;
        return (swap, image);
    }

    [Theory]
    // family, key, art in the pack, picture while held, picture after release ("start": unchanged, "-": blank)
    [InlineData("chat", "send", "chat/send chat/sendclick", "chat/sendclick", "chat/send")]
    [InlineData("chat", "send", "chat/send", "start", "chat/send")]
    [InlineData("chat", "send", "chat/sendclick", "chat/sendclick", "-")]
    [InlineData("booth", "buy", "booth/buy booth/buyclick", "booth/buyclick", "booth/buy")]
    [InlineData("booth", "buy", "booth/buyclick", "booth/buyclick", "-")]
    [InlineData("faceshop", "ok", "faceshop/ok faceshop/okclick", "faceshop/okclick", "faceshop/ok")]
    [InlineData("faceshop", "ok", "faceshop/okclick", "faceshop/okclick", "-")]
    [InlineData("guild", "x", "guild/x guild/xclick", "guild/xclick", "guild/x")]
    [InlineData("guild", "x", "guild/xclick", "guild/xclick", "-")]
    [InlineData("team", "close", "team/close team/closeclick", "team/closeclick", "team/close")]
    [InlineData("team", "close", "team/close", "start", "team/close")]
    [InlineData("team", "close", "team/closeclick", "team/closeclick", "-")]
    [InlineData("nob", "tab", "nob/tabnormal nob/tabclick", "nob/tabclick", "nob/tabnormal")]
    [InlineData("nob", "tab", "nob/tabclick", "nob/tabclick", "nob/tabclick")]
    [InlineData("revive", "", "button buttonpressed", "buttonpressed", "button")]
    [InlineData("revive", "", "buttonpressed", "buttonpressed", "buttonpressed")]
    public void HoldingShowsThePressedArtAndReleasingTheResting(string family, string key, string art, string held, string released)
    {
        // The "start" picture is always in the pack, beside whatever art the row lists.
        _rig.Art([.. art.Split(' '), "start"]);
        var (swap, image) = Make(_rig.Root, family, key);
        // Starting from a picture that is neither resting nor pressed shows whether a press
        // without pressed art leaves the image alone. For "chat/send" alone the press keeps
        // "start", and the release still sets "chat/send".
        image.Texture = Varnhold.App.Ui.UiKit.PackOf(_rig.Root)!.Ui("start");
        string Shown() => image.Texture == null ? "-" : Name(ChatRig.ShadeOf(image.Texture), art + " start");

        swap.OnPointerDown(Pointer);
        Assert.Equal(held, Shown());
        swap.OnPointerUp(Pointer);
        // With only the pressed art in the pack, "nob" and "revive" still show it after release,
        // while the other families go blank ("-").
        Assert.Equal(released, Shown());
    }

    /// <summary>
    /// First throws when no listed key has this shade, so an unexpected picture fails the test. Two
    /// keys of equal shade would both be reported as the earlier one.
    /// </summary>
    static string Name(byte shade, string keys) => keys.Split(' ').First(k => ChatRig.Shade(k) == shade);

    [Fact]
    public void LeavingTheButtonRestoresTheRestingArtWhileStillHeld()
    {
        _rig.Art("chat/x", "chat/xclick");
        var (swap, image) = Make(_rig.Root, "chat", "x");
        swap.OnPointerDown(Pointer);
        Assert.Equal(ChatRig.Shade("chat/xclick"), ChatRig.ShadeOf(image.Texture));
        // The exit alone must bring back the resting picture; the later release must leave it as
        // it is.
        swap.OnPointerExit(Pointer);
        Assert.Equal(ChatRig.Shade("chat/x"), ChatRig.ShadeOf(image.Texture));
        swap.OnPointerUp(Pointer);
        Assert.Equal(ChatRig.Shade("chat/x"), ChatRig.ShadeOf(image.Texture));
    }

    [Fact]
    public void ATargetTakesThePictureInsteadOfTheHitImage()
    {
        _rig.Art("chat/x", "chat/xclick");
        var (swap, image) = Make(_rig.Root, "chat", "x");
        var drawn = image.Node.AddChild("Art").AddComponent<RawImage>();
        swap.Target = drawn;
        swap.OnPointerDown(Pointer);
        // Make gives the image no texture, so null proves that the swap did not touch the button's
        // own image once a target was set.
        Assert.Null(image.Texture);
        Assert.Equal(ChatRig.Shade("chat/xclick"), ChatRig.ShadeOf(drawn.Texture));
    }

    [Fact]
    public void ADisabledRevivalButtonKeepsItsPicture()
    {
        _rig.Art("button", "buttonpressed");
        var (swap, image) = Make(_rig.Root, "revive", "");
        image.Texture = Varnhold.App.Ui.UiKit.PackOf(_rig.Root)!.Ui("button");
        // The swap must look at the button's state at the time of the press, since the button is
        // disabled only after the swap was added.
        image.Node.GetComponent<Button>()!.Interactable = false;
        swap.OnPointerDown(Pointer);
        Assert.Equal(ChatRig.Shade("button"), ChatRig.ShadeOf(image.Texture));
    }

    [Fact]
    public void ThePressNeverTakesTheEventFromTheButton()
    {
        // No art is loaded, as only the return values matter here: false leaves the event for the
        // button on the same node.
        var (swap, _) = Make(_rig.Root, "chat", "x");
        Assert.False(swap.OnPointerDown(Pointer));
        Assert.False(swap.OnPointerUp(Pointer));
    }
}
