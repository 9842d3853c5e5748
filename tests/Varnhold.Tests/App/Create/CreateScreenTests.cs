/*
 * Drives the hero creation screen through picks, pointer events and keys, then reads back its
 * page, model, texts and node tree. xUnit builds a new instance of this class for each test case,
 * so picks made in one case don't reach the next. The constructor runs two frames, after which the
 * screen is ready, and most tests then jump to a state with Preview(vocation, body, page, name).
 * Body 1 is big and 2 is small; page 1 holds the classes, 2 the body and name, 3 the confirmation.
 * Effects of pointer events, keys or a new pack are read only after more frames have run.
 */
using System.Numerics;
using Varnhold.App.Create;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Login;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Create;

public sealed class CreateScreenTests : IDisposable
{
    readonly CreateFixture _f = new();
    CreateScreen Screen => _f.Screen;

    public CreateScreenTests() => _f.Frames(2);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Two vocations share each profession: the odd one is a man (1004 big, 1003 small), the even
    /// one a woman (2002 big, 2001 small).
    /// </summary>
    [Theory]
    [InlineData(1, StartClass.Taoist, 1004, 1003)]
    [InlineData(2, StartClass.Taoist, 2002, 2001)]
    [InlineData(3, StartClass.Trojan, 1004, 1003)]
    [InlineData(4, StartClass.Trojan, 2002, 2001)]
    [InlineData(5, StartClass.Archer, 1004, 1003)]
    [InlineData(6, StartClass.Archer, 2002, 2001)]
    [InlineData(7, StartClass.Warrior, 1004, 1003)]
    [InlineData(8, StartClass.Warrior, 2002, 2001)]
    [InlineData(9, StartClass.Ninja, 1004, 1003)]
    [InlineData(10, StartClass.Ninja, 2002, 2001)]
    public void Vocations_give_profession_and_body_models(int vocation, StartClass profession, ushort big, ushort small)
    {
        Screen.Preview(vocation, 1, 2, null);
        Assert.Equal((profession, big), (Screen.Class, Screen.Mesh));
        // Vocation 0 keeps the earlier pick, so only the body changes here: vocation 4 goes from
        // 2002 to 2001.
        Screen.Preview(0, 2, 2, null);
        Assert.Equal(small, Screen.Mesh);
    }

    [Fact]
    public void Before_any_pick_the_request_is_a_small_trojan_man_and_next_is_locked()
    {
        Assert.True(Screen.Ready);
        Assert.Equal(1, Screen.Page);
        // These are fallback values, not a pick: the request has a valid class and model even
        // while NEXT is still locked.
        Assert.Equal((StartClass.Trojan, (ushort)1003), (Screen.Class, Screen.Mesh));
        Assert.False(Screen.NextButton!.Interactable);
        Screen.PickHero(5);
        _f.Frames();
        Assert.True(Screen.NextButton.Interactable);
        Assert.Equal("Archer: deadly from a distance.", Screen.ClassInfo);
    }

    [Fact]
    public void Another_hero_with_a_body_picked_changes_the_model_to_the_new_sex_at_once()
    {
        // Vocation 4 with the big body gives 2002. Picking hero 7 keeps the big body but changes
        // the sex, so the model must be 1004 straight away, with no frame run in between.
        Screen.Preview(4, 1, 2, null);
        Assert.Equal(2002, Screen.Mesh);
        Screen.PickHero(7);
        Assert.Equal((StartClass.Warrior, (ushort)1004), (Screen.Class, Screen.Mesh));
    }

    [Fact]
    public void The_body_page_shows_the_vocation_texts_and_silhouettes()
    {
        Screen.Preview(4, 2, 2, null);
        Assert.Equal(2, Screen.Page);
        Assert.Equal("A Trojan of Varnhold.\nChoose a build.", Screen.BodyInfo);
        var big = Screen.RootTransform.FindInChildren("Big")!.GetComponent<Varnhold.Platform.UI.Widgets.RawImage>()!;
        var small = Screen.RootTransform.FindInChildren("Small")!.GetComponent<Varnhold.Platform.UI.Widgets.RawImage>()!;
        Assert.NotNull(big.Texture);
        // Body 2 is picked, so the small silhouette is opaque and the big one is dimmed to half.
        Assert.Equal((0.5f, 1f), (big.Color.A, small.Color.A));
        // Small silhouette: origin (420, 260) and its 0.63 scale of the 200 x 440 silhouette.
        Assert.Equal(new Vector2(126, 277.2f), small.Node.SizeDelta);
        // The layout's Y counts downwards and the anchored position's upwards, so 260 becomes
        // -260.
        Assert.Equal(new Vector2(420, -260), small.Node.AnchoredPosition);
    }

    /// <summary>
    /// Only an empty or blank name locks the button. The length and word rules are checked on the
    /// click, so "abc" can be clicked but is refused with a status text. The forbidden word is
    /// found inside a longer name and in mixed case.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("   ", false, null)]
    [InlineData("abc", true, "Name must be 4-15 letters or digits.")]
    [InlineData("xAdMiNx", true, "That name is not allowed.")]
    [InlineData("Hero42", true, null)]
    public void The_name_gates_the_create_button_and_the_confirm_panel(string name, bool enabled, string? refusal)
    {
        Screen.Preview(4, 2, 2, name);
        _f.Frames();
        Assert.Equal(enabled, Screen.CreateButton!.Interactable);
        if (!enabled) return;
        Screen.CreateButton.Click();
        Assert.Equal(refusal == null, Screen.ConfirmOpen);
        Assert.Equal(refusal ?? "", Screen.Status);
        // Vocation 4 with body 2 is what makes this a small woman and a Trojan.
        if (refusal == null)
            Assert.Equal(("Hero42", "Small woman", "Trojan"), Screen.ConfirmTexts);
    }

    [Fact]
    public void The_name_field_takes_fifteen_letters_and_digits_only()
    {
        Screen.Preview(1, 1, 2, null);
        Screen.NameField.ActivateInputField();
        // The space, dash, underscore and exclamation mark are dropped, which leaves 17
        // characters; the limit of 15 then cuts the last "34".
        foreach (var c in "Ab c-1_2!345678901234") Screen.NameField.OnTextInput(c);
        Assert.Equal("Abc123456789012", Screen.Name);
    }

    [Fact]
    public void Ok_sends_the_register_message_of_the_picks_and_the_answers_steer_the_panel()
    {
        byte[]? body = null;
        var f = new CreateFixture();
        try
        {
            // The callback reads the screen it is passed to, so the variable has to exist before
            // the constructor call. The null is replaced before anything can press OK.
            CreateScreen screen = null!;
            screen = new CreateScreen(f.Stage.Root, f.Stage.Time, () =>
            {
                var w = new PacketWriter();
                CharacterCreation.WriteRegister(w, "acct", screen.Name, "pw", screen.Mesh, screen.Class);
                body = w.ToArray();
            }) { Pack = () => f.Pack };
            f.Frames();
            screen.Tick();
            // With no confirmation open, OK must send nothing.
            screen.PressOk();
            Assert.Null(body);
            // Page 3 opens the confirmation, and only from there does OK run the callback.
            screen.Preview(8, 1, 3, "Valkyrie");
            Assert.True(screen.ConfirmOpen);
            screen.PressOk();
            Assert.NotNull(body);
            // The checks pin the layout of the message body: the name starts at byte 16, the model
            // takes bytes 48 and 49 with the low byte first, and the class is the last byte, 50.
            // Vocation 8 with the big body gives model 2002.
            Assert.Equal(51, body!.Length);
            Assert.Equal("Valkyrie"u8.ToArray(), body.AsSpan(16, 8).ToArray());
            Assert.Equal(2002, body[48] | body[49] << 8);
            Assert.Equal((byte)StartClass.Warrior, body[50]);

            // The two progress texts leave the confirmation open, while a refusal closes it so
            // that the player can change the name.
            screen.SetStatus("Creating...");
            Assert.True(screen.ConfirmOpen);
            screen.SetStatus("Hero created. Entering world...");
            Assert.True(screen.ConfirmOpen);
            screen.SetStatus("Name <color=#ff0000>taken</color>.");
            Assert.False(screen.ConfirmOpen);
            Assert.Equal("Name <color=#ff0000>taken</color>.", screen.Status);
            // The status can carry text with markup in it, so its label must show tags as plain
            // characters. The status node must also stay the last child of the root.
            var label = screen.RootTransform.Find("Status")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()!;
            Assert.False(label.SupportRichText);
            Assert.Same(screen.RootTransform.Find("Status"), screen.RootTransform.Children[^1]);
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Back_goes_from_the_body_page_to_the_class_page_and_then_to_the_owner()
    {
        int backs = 0;
        Screen.OnBack = () => backs++;
        // Starting on page 2, the first Back stays inside the screen and only the second, from
        // page 1, calls the owner.
        Screen.Preview(2, 1, 2, null);
        Screen.Back();
        Assert.Equal(1, Screen.Page);
        Assert.Equal(0, backs);
        Screen.Back();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Without_a_pack_it_loads_and_without_the_layout_the_art_is_missing()
    {
        // The screen looks at its pack again as frames run, so one screen passes through loading,
        // missing art and ready as the pack is swapped, without being built anew.
        using var f = new CreateFixture { Pack = null };
        f.Frames();
        Assert.Equal(CreateScreen.Loading, f.Screen.Status);
        Assert.False(f.Screen.Ready);
        f.Pack = CreateFixture.SamplePack(withLayout: false);
        f.Frames();
        Assert.Equal(CreateScreen.ArtMissing, f.Screen.Status);
        Assert.False(f.Screen.Ready);
        f.Pack = CreateFixture.SamplePack();
        f.Frames();
        Assert.True(f.Screen.Ready);
        Assert.Equal("", f.Screen.Status);
    }

    [Fact]
    public void A_new_pack_rebuilds_the_stage_keeping_the_picks()
    {
        Screen.Preview(6, 2, 2, "Archeress");
        // A second sample pack has the same content but is another instance, and that alone must
        // trigger the rebuild.
        _f.Pack = CreateFixture.SamplePack();
        _f.Frames();
        Assert.Equal((2, 6, 2, "Archeress"), (Screen.Page, Screen.Vocation, Screen.Body, Screen.Name));
        Assert.Equal(2001, Screen.Mesh);
        // The old stage has to be gone, not just covered, and the name field must hang in the new
        // body page with its text kept.
        Assert.Single(Screen.RootTransform.Children, c => c.Name == "Stage");
        Assert.Equal("BodyPage", Screen.NameField.Node.Parent!.Name);

        // Without a body the rebuilt screen returns to the class page, but the hero picked there
        // stays.
        Screen.PickBody(0);
        _f.Pack = CreateFixture.SamplePack();
        _f.Frames();
        Assert.Equal(1, Screen.Page);
        Assert.Equal(6, Screen.Vocation);
    }

    [Fact]
    public void The_class_page_opens_with_a_pan_and_heroes_light_up_when_picked()
    {
        // The constructor's two frames have already moved the camera; 120 more bring it to rest at
        // exactly 0.
        Assert.True(Screen.CameraX < 510);
        _f.Frames(120);
        Assert.Equal(0, Screen.CameraX);
        Screen.PickHero(3);
        _f.Frames(10);
        var lit = Screen.Heroes.Single(h => h.Vocation == 3);
        // The light fades in over time: about half after ten frames, and exactly 1 once thirty
        // more have run.
        Assert.Equal(0.5f, lit.Shown, 2);
        _f.Frames(30);
        Assert.Equal(1f, lit.Shown);
        Assert.All(Screen.Heroes.Where(h => h.Vocation != 3), h => Assert.Equal(0f, h.Lit.Alpha));
        // Camera at 0: hero 3 stands at x = -200 with depth 0, so 512 - 200.
        Assert.Equal(312, lit.Root.AnchoredPosition.X);
    }

    /// <summary>
    /// Pointer events take screen positions, so the middle of the node's own rectangle is converted
    /// first.
    /// </summary>
    static Vector2 Centre(UiNode node) => node.LocalToScreenPoint(node.Rect.Center);

    [Fact]
    public void A_short_press_on_a_hero_picks_it_and_a_drag_pans_without_picking()
    {
        // The opening pan must be over, or the heroes would move away from the positions measured
        // below.
        _f.Frames(120);
        var events = _f.Stage.Ui.Events;
        var hit = Screen.Heroes.Single(h => h.Vocation == 5).Root.Find("Hit")!;
        var at = Centre(hit);

        events.PointerDown(-1, at);
        _f.Frames();
        // Ten pixels of movement still count as a press: the camera target stays at 0 and the
        // release picks hero 5.
        events.PointerMove(-1, at + new Vector2(10, 0));
        _f.Frames();
        Assert.Equal(0, Screen.CameraTarget);
        events.PointerUp(-1, at + new Vector2(10, 0));
        _f.Frames();
        Assert.Equal(5, Screen.Vocation);

        hit = Screen.Heroes.Single(h => h.Vocation == 6).Root.Find("Hit")!;
        at = Centre(hit);
        events.PointerDown(-1, at);
        _f.Frames();
        // Dragging left moves the camera right, hence the positive target below.
        events.PointerMove(-1, at + new Vector2(-27, 0));
        _f.Frames();
        // 27 pixels on a 1080-pixel screen are 27 / (1080 / 768) = 19.2 stage units; the target moves 1.4 times that.
        Assert.Equal(26.88f, Screen.CameraTarget, 2);
        // Unclamped, 5000 pixels would give a target of about 4978; it stops at 420.
        events.PointerMove(-1, at + new Vector2(-5000, 0));
        _f.Frames();
        Assert.Equal(420, Screen.CameraTarget);
        // The release is back at the starting point on hero 6, yet the press has already become a
        // drag, so hero 5 stays picked.
        events.PointerUp(-1, at);
        _f.Frames();
        Assert.Equal(5, Screen.Vocation);
    }

    [Theory]
    [InlineData(1, "ClassPage", "back", "backover")]
    [InlineData(1, "ClassPage", "next", "nextover")]
    [InlineData(2, "BodyPage", "small", "smallover")]
    [InlineData(2, "BodyPage", "create", "createover")]
    [InlineData(3, "Confirm", "cancel", "cancelover")]
    public void A_pointer_over_an_art_button_shows_its_hover_picture_and_leaving_restores_it(int page, string parent, string key, string over)
    {
        // Body 1 is picked so that the "small" button rests on its plain picture and not on its
        // selected one.
        Screen.Preview(4, 1, page, "Hero42");
        _f.Frames();
        var image = Screen.RootTransform.FindInChildren(parent)!.Find(key)!.GetComponent<Varnhold.Platform.UI.Widgets.Image>()!;
        var events = _f.Stage.Ui.Events;
        events.PointerMove(-1, Centre(image.Node));
        _f.Frames();
        Assert.Same(_f.Pack!.Texture(CreateScreen.Art + over), image.Sprite?.Texture);
        events.PointerMove(-1, Vector2.Zero);
        _f.Frames();
        Assert.Same(_f.Pack.Texture(CreateScreen.Art + key), image.Sprite?.Texture);
    }

    [Fact]
    public void A_body_button_clicked_under_the_pointer_keeps_its_picked_picture_after_the_pointer_leaves()
    {
        Screen.Preview(4, 1, 2, null);
        _f.Frames();
        var image = Screen.RootTransform.FindInChildren("BodyPage")!.Find("small")!.GetComponent<Varnhold.Platform.UI.Widgets.Image>()!;
        var events = _f.Stage.Ui.Events;
        var at = Centre(image.Node);
        events.PointerMove(-1, at);
        events.PointerDown(-1, at);
        events.PointerUp(-1, at);
        _f.Frames();
        Assert.Equal(2, Screen.Body);
        // While the pointer is still over the button, the hover picture wins over the selected
        // one. On leaving, the picture follows the current pick, so it is not the plain one shown
        // before the click.
        Assert.Same(_f.Pack!.Texture(CreateScreen.Art + "smallover"), image.Sprite?.Texture);
        events.PointerMove(-1, Vector2.Zero);
        _f.Frames();
        Assert.Same(_f.Pack.Texture(CreateScreen.Art + "smallselected"), image.Sprite?.Texture);
    }

    /// <summary>Every shown button of the stage with the art key it is named after.</summary>
    internal static List<UiNode> StageButtons(CreateScreen screen)
    {
        var found = new List<UiNode>();
        void Walk(UiNode n)
        {
            foreach (var c in n.Children)
            {
                // A hidden node is skipped with all its children, so buttons of a closed page or
                // panel don't count. The walk is depth first in child order, and the fit test
                // relies on that order.
                if (!c.ActiveSelf) continue;
                if (c.GetComponent<Button>() != null && c.Name is "back" or "next" or "create" or "ok" or "cancel") found.Add(c);
                Walk(c);
            }
        }
        Walk(screen.RootTransform.Find("Stage")!);
        return found;
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Sizes), MemberType = typeof(ScreenFit))]
    public void The_stage_and_its_buttons_fit_every_window(int width, int height)
    {
        using var f = new CreateFixture(width: width, height: height);
        f.Frames(2);
        var window = new UiRect(0, 0, width, height);
        // Page 3 shows the confirmation over the body page, so BACK and CREATE are checked there
        // too and page 2 needs no round of its own.
        foreach (int page in new[] { 1, 3 })
        {
            f.Screen.Preview(3, page == 1 ? 0 : 1, page, page == 1 ? null : "Hero");
            f.Frames(2);
            var stage = f.Screen.RootTransform.Find("Stage")!.ScreenBounds;
            Assert.True(ScreenFit.Inside(stage, window), $"stage {stage} outside the {width} x {height} window");
            var buttons = StageButtons(f.Screen);
            Assert.Equal(page == 1 ? ["back", "next"] : ["back", "create", "ok", "cancel"], buttons.Select(b => b.Name));
            foreach (var b in buttons)
                Assert.True(ScreenFit.Inside(b.ScreenBounds, stage), $"{b.Name} {b.ScreenBounds} outside the stage {stage}");
        }
    }

    // The body page by keyboard: the name has the keyboard, Return is CREATE and then the
    // confirmation's OK; Escape cancels the confirmation, then goes back to the class page.
    [Theory]
    [InlineData("Hero42", "return", true, 0, 2)]
    [InlineData("Hero42", "return return", true, 1, 2)]
    [InlineData("Hero42", "enter enter", true, 1, 2)]
    [InlineData("Hero42", "return escape", false, 0, 2)]
    [InlineData("Hero42", "return escape escape", false, 0, 1)]
    [InlineData("abc", "return", false, 0, 2)]
    public void TheNamePageWorksByKeyboard(string name, string keys, bool confirm, int creates, int page)
    {
        Screen.Preview(4, 2, 2, null);
        _f.Frames();
        // The name is typed below without a click, which works only if the page gives the field
        // the focus itself.
        Assert.True(Screen.NameField.IsFocused);
        var events = _f.Stage.Ui.Events;
        // The quotes make the script type the name as text; bare words such as return are keys.
        KeyScript.Play(events, "'" + name + "'");
        _f.Frames();
        foreach (var key in keys.Split(' '))
        {
            KeyScript.Play(events, key);
            // Each key gets its own frame, so a second Return meets the confirmation that the
            // first one opened.
            _f.Frames();
        }
        Assert.Equal((confirm, creates, page), (Screen.ConfirmOpen, _f.Creates, Screen.Page));
    }
}
