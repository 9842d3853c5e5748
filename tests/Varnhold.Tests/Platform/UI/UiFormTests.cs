/*
 * Checks where keyboard input goes: to the focused field first, then to the front-most open form,
 * and at last to the world behind the UI. The nested Scene builds two overlapping forms and a
 * loose field, and its callbacks write what happened into one shared log. Tests drive it with
 * short scripts through Play and then compare the log and the focused field. Because the log is in
 * order of events, it shows both who took a key and that nobody else did.
 */
using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

public class UiFormTests
{
    /// <summary>
    /// A sign-in form (fields "user" and "pass" stacked, "code" beside "pass", a default button and a
    /// close), a second form "dialog" with one field that can be shown over it, and a field "line"
    /// outside every form, as a HUD's chat line is. Every action is written down.
    /// </summary>
    private sealed class Scene
    {
        public readonly UiTestScene Ui = new();
        public readonly List<string> Log = [];
        /// <summary>
        /// Fields by name. The same names serve as words in a script and as the answer of Focused.
        /// </summary>
        public readonly Dictionary<string, InputField> Fields = [];
        public readonly UiForm SignIn, Dialog;
        public readonly Button Enter;
        public readonly UiNode DialogNode;

        public Scene()
        {
            var card = UiTestScene.Box(Ui.Root, "Card", 0, 0, 1000, 800);
            SignIn = card.AddComponent<UiForm>();
            // Built in another order than they stand, so only the screen order can sort them.
            Field(card, "code", 200, -100);
            Field(card, "pass", -200, -100);
            // With y pointing up, "user" stands on the upper row and "pass" and "code" share the
            // lower one from left to right, so Tab runs user, pass, code and then round to user.
            Field(card, "user", -200, 100);
            var enter = UiTestScene.Box(card, "Enter", 0, -300, 300, 80);
            enter.AddComponent<Image>();
            Enter = enter.AddComponent<Button>();
            Enter.AddListener(() => Log.Add("enter"));
            // Return in this form presses the button, so it is the button's listener that logs
            // "enter".
            SignIn.DefaultButton(Enter);
            SignIn.Close = () => Log.Add("close sign-in");

            // Added to the root after the card, so it lies in front of it as soon as it is active.
            DialogNode = UiTestScene.Box(Ui.Root, "Dialog", 0, 0, 600, 300);
            Dialog = DialogNode.AddComponent<UiForm>();
            Field(DialogNode, "answer", 0, 0);
            // This form takes Return through a plain callback instead of a button. It logs the
            // field's text, so an empty field gives "answer " with the trailing space.
            Dialog.Submit = () => Log.Add("answer " + Fields["answer"].Text);
            Dialog.Close = () =>
            {
                Log.Add("close dialog");
                // Hiding the dialog makes the sign-in form the top one again, which is why a
                // second Escape closes that one.
                DialogNode.SetActive(false);
            };
            DialogNode.SetActive(false);

            Field(Ui.Root, "line", 0, -500);
            Fields["line"].AddEndEditListener((text, submitted) => Log.Add("line " + text + (submitted ? " sent" : " kept")));
            // Fires for keys that neither a field nor a form took. A key missing from the log was
            // therefore swallowed somewhere on the way.
            Ui.Ui.Events.KeyUnclaimed += (key, _) => Log.Add("world " + key);
            // Gives the nodes their places before the first key, as the Tab order is taken from
            // where the fields stand.
            Ui.Ui.Layout();
        }

        private void Field(UiNode parent, string name, float x, float y)
        {
            var node = UiTestScene.Box(parent, name, x, y, 300, 60);
            node.AddComponent<Image>();
            var field = node.AddComponent<InputField>();
            // The label fills the whole field and shows its text.
            field.TextComponent = UiTestScene.Rect(node, "Text", Vector2.Zero, Vector2.One).AddComponent<Label>();
            Fields[name] = field;
        }

        public UiEventSystem Events => Ui.Ui.Events;

        /// <summary>
        /// With no field focused, FirstOrDefault gives a default pair whose Key is null, so null
        /// means that nobody is typing.
        /// </summary>
        public string? Focused => Fields.FirstOrDefault(f => f.Value.IsFocused).Key;

        /// <summary>Plays a script: a field name focuses it, "dialog" shows the dialog, "disable" greys the default button, the rest are keys (<see cref="KeyScript"/>).</summary>
        public void Play(string script)
        {
            // Steps are cut at spaces, so quoted text in a script cannot hold a space itself.
            foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Field names are looked up first, so a field must not be called like a command or
                // a key.
                if (Fields.TryGetValue(step, out var field))
                    Events.Select(field);
                else if (step == "dialog")
                {
                    DialogNode.SetActive(true);
                    // The dialog was hidden during earlier layouts, so it is laid out before the
                    // next key needs it.
                    Ui.Ui.Layout();
                }
                else if (step == "disable")
                    Enter.Interactable = false;
                else
                    KeyScript.Play(Events, step);
            }
        }
    }

    // Script, the field typing at the end (or "-"), what was logged, joined by ", ".
    [Theory]
    [InlineData("tab", "user", "")]
    [InlineData("back", "code", "")]
    [InlineData("user tab", "pass", "")]
    [InlineData("user tab tab", "code", "")]
    [InlineData("user tab tab tab", "user", "")]
    [InlineData("user back", "code", "")]
    [InlineData("pass back back", "code", "")]
    [InlineData("user 'tester' tab 'secret1'", "pass", "")]
    [InlineData("user 'tester' return", "-", "enter")]
    [InlineData("pass enter", "-", "enter")]
    [InlineData("return", "-", "enter")]
    [InlineData("disable user return", "-", "")]
    [InlineData("user escape", "user", "close sign-in")]
    [InlineData("escape", "-", "close sign-in")]
    [InlineData("dialog tab", "answer", "")]
    [InlineData("dialog answer tab", "answer", "")]
    [InlineData("dialog answer 'Rowan' return", "-", "answer Rowan")]
    [InlineData("dialog return", "-", "answer ")]
    [InlineData("dialog escape", "-", "close dialog")]
    [InlineData("dialog escape escape", "-", "close dialog, close sign-in")]
    [InlineData("dialog escape tab", "user", "close dialog")]
    [InlineData("line 'hi' return", "-", "line hi sent")]
    [InlineData("line 'hi' escape", "-", "line hi kept")]
    [InlineData("line tab", "line", "")]
    [InlineData("dialog line escape escape", "-", "line  kept, close dialog")]
    [InlineData("dialog user escape", "user", "close dialog")]
    public void KeysGoToTheFieldThenItsFormThenTheWorld(string script, string typing, string log)
    {
        var s = new Scene();
        // In "disable user return" the log stays empty: a greyed default button is not pressed,
        // yet Return does not go on to the world either. In "dialog user escape" the dialog in
        // front takes Escape although the focus is in the form behind, and "user" keeps it.
        s.Play(script);
        Assert.Equal(typing == "-" ? null : typing, s.Focused);
        Assert.Equal(log, string.Join(", ", s.Log));
    }

    [Fact]
    public void WithNoFormOpenKeysGoToTheWorld()
    {
        var s = new Scene();
        // The dialog starts hidden, so hiding the sign-in form leaves no form open.
        s.SignIn.Node.SetActive(false);
        s.Play("tab return escape");
        Assert.Equal("world Tab, world Return, world Escape", string.Join(", ", s.Log));
        Assert.Null(s.Focused);
    }

    [Fact]
    public void AFormWithoutADefaultLetsReturnGoOnToTheWorldAndOneWithoutACloseLetsEscapeGoOn()
    {
        var s = new Scene();
        // Clearing Submit also lets go of the default button set in Scene, as no "enter" is logged
        // for Return afterwards.
        s.SignIn.Submit = null;
        s.SignIn.Close = null;
        // The first Return and Escape have no field to go to and reach the world. The last Return
        // comes while "user" is being edited; the field uses it up, so the log has no third entry.
        s.Play("return escape user 'x' return");
        Assert.Equal("world Return, world Escape", string.Join(", ", s.Log));
        s.Play("user escape");
        // With no Close to call, Escape ends the editing. In the scripts above, where the form has
        // one, the field keeps the focus.
        Assert.Null(s.Focused);
    }

    [Fact]
    public void AFormFadedBehindAnotherTakesNoKeysNorTyping()
    {
        var s = new Scene();
        s.Play("user");
        var group = s.SignIn.Node.AddComponent<CanvasGroup>();
        // The focus was given before the group went inactive, so this also covers a field that was
        // already being typed in.
        group.Interactable = false;
        s.Play("'x' return escape tab");
        Assert.Equal("", s.Fields["user"].Text);
        Assert.Equal("world Return, world Escape, world Tab", string.Join(", ", s.Log));
    }

    [Fact]
    public void AnExplicitOrderWinsOverTheScreenOrderAndSkipsHiddenFields()
    {
        var s = new Scene();
        s.SignIn.Order = [s.Fields["code"], s.Fields["user"], s.Fields["pass"]];
        // The list runs code, user, pass. With "user" hidden, Tab steps from "code" straight to
        // "pass", and from the end of the list back to "code".
        s.Fields["user"].Node.SetActive(false);
        s.Play("code tab");
        Assert.Equal("pass", s.Focused);
        s.Play("tab");
        Assert.Equal("code", s.Focused);
    }

    [Fact]
    public void TheInitialFieldTakesTheKeyboardWhenTheFormShows()
    {
        var s = new Scene();
        s.Dialog.Initial = () => s.Fields["answer"];
        s.Play("user dialog");
        // Play sends keys but runs no frame, so one late tick is stepped by hand before the focus
        // is checked. "user" held it until then and has to give it up.
        s.Ui.Ui.LateTick(0);
        Assert.Equal("answer", s.Focused);
        // Escape closes the dialog, which hides the focused field, and the focus does not return
        // to "user".
        s.Play("escape");
        Assert.Null(s.Focused);
    }

    [Fact]
    public void TheTopFormIsTheFrontMostOpenOne()
    {
        var s = new Scene();
        Assert.Same(s.SignIn, s.Events.TopForm());
        s.Play("dialog");
        Assert.Same(s.Dialog, s.Events.TopForm());
        // Both forms stay open; the dialog only moves behind the card, so the sibling order alone
        // decides which is on top.
        s.DialogNode.SetAsFirstSibling();
        Assert.Same(s.SignIn, s.Events.TopForm());
    }
}
