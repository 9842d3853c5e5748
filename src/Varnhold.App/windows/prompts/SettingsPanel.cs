/*
 * Builds a two-column window whose controls read and write one preference store. The constructor
 * lays the controls out through Volume and Check, which also attach the listeners that save each
 * change, and then Refresh fills them in from the store. Refresh runs again at every showing, so
 * values changed elsewhere appear then. Character shadows also have live switches, which the
 * listeners set alongside the stored values. Other code reads the gameplay choices through the
 * properties, while the monster-names choice is pushed out through a callback.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.Models.Characters;
using Varnhold.App.Ui;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Prompts;

/// <summary>
/// The in-world settings: music and effect volumes, character shadows and their style on the left;
/// monster names, tap to jump, auto-loot and run on the right; LOG OUT opens the leave-game prompt.
/// It owns the stored "set." preferences: every change is stored at once, and the window reloads
/// them each time it opens. An integer preference is on only when it is exactly 1.
/// </summary>
public sealed class SettingsPanel : GameWindow
{
    public const string MusicKey = "set.music";
    public const string SoundKey = "set.sound";
    public const string ShowNameKey = "set.showName";
    /// <summary>
    /// Both shadow keys are taken from ShadowSwitches, so the panel stores under the names declared
    /// there.
    /// </summary>
    public const string ShadowKey = ShadowSwitches.ShadowKey;
    public const string ShadowSimpleKey = ShadowSwitches.SimpleKey;
    public const string TapJumpKey = "set.tapJump";
    public const string AutoLootKey = "set.autoLoot";
    public const string RunKey = "set.run";
    /// <summary>
    /// Used for a volume with no stored value, both when the slider is built and on each Refresh;
    /// its caption then reads "80%".
    /// </summary>
    public const float DefaultVolume = 0.8f;

    public const string SimpleLabel = "SHADOW STYLE: SIMPLE";
    public const string FullLabel = "SHADOW STYLE: FULL";

    readonly Image _showNameTick, _shadowTick, _jumpTick, _lootTick, _runTick;
    readonly Slider _music, _sound;
    readonly Label _musicValue, _soundValue, _shadowKind;

    /// <summary>
    /// Must be assigned before Volume and Check run, because both read stored values while building
    /// their controls.
    /// </summary>
    readonly Preferences _prefs;
    readonly ShadowSwitches _shadows;

    Preferences Prefs => _prefs;

    /// <param name="services">The store of the settings and the characters' shadow switches.</param>
    /// <param name="showNames">Takes the monster-names choice (the world view's always-show-names flag).</param>
    /// <param name="logOut">Opens the leave-game prompt.</param>
    public SettingsPanel(UiNode hud, GameServices services, Action<bool> showNames, Action logOut)
        : base(UiKit.Box("Settings", hud, 1300, 820, UiKit.Panel))
    {
        _prefs = services.Prefs;
        _shadows = services.Shadows;
        Root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(Root, "Settings", "Audio, display and gameplay preferences");
        LogoutPrompt.CloseButton(Root, RequestClose);

        // The columns meet at the middle with a 30 gap: this one stops 15 short of the centre line
        // and the other starts 15 past it.
        var left = UiKit.Rect("AudioDisplay", Root, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(30, 120), new Vector2(-15, -124));
        var right = UiKit.Rect("Gameplay", Root, new Vector2(0.5f, 0), Vector2.One, new Vector2(15, 120), new Vector2(-30, -124));
        UiKit.Surface(left);
        UiKit.Surface(right);
        UiKit.Caption(left, "AUDIO & DISPLAY", 24, 16, 510);
        UiKit.Caption(right, "GAMEPLAY", 24, 16, 510);

        (_music, _musicValue) = Volume(left, "Music", 70, MusicKey);
        (_sound, _soundValue) = Volume(left, "Sound effects", 194, SoundKey);
        // A click stores the choice and also sets the live switch, so shadows follow without the
        // window being reopened.
        _shadowTick = Check(left, "Character shadows", "Show shadows beneath characters", 322, ShadowKey, on => _shadows.On = on, 1);
        var style = UiKit.Rect("ShadowQuality", left, new Vector2(0, 1), Vector2.One, new Vector2(24, -502), new Vector2(-24, -432));
        // The button's label is kept because its caption shows the current style; FullLabel stands
        // only until Refresh below sets the real one.
        _shadowKind = UiKit.Button(style, FullLabel, FlipShadowStyle, 24).Node.GetComponentInChildren<Label>()!;

        _showNameTick = Check(right, "Monster names", "Always show monster names and health", 70, ShowNameKey, showNames, 0);
        // No callback here, nor for the two rows below: these choices take effect through the
        // store, which TapJumps, AutoLoot and Running read at each call.
        _jumpTick = Check(right, "Tap to jump", "When off, tapping the ground walks", 194, TapJumpKey, null, 1);
        _lootTick = Check(right, "Auto-loot", "Pick up nearby drops automatically", 318, AutoLootKey, null, 0);
        _runTick = Check(right, "Run", "When off, your hero walks, as the PC's Walk/Run", 442, RunKey, null, 1);

        // Ends 360 from the right edge, which leaves 30 before the LOG OUT button: that one is 300
        // wide and sits 30 in from the edge.
        var footer = UiKit.Rect("Footer", Root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 30), new Vector2(-360, 84));
        UiKit.Label(footer, "Your settings apply immediately.", 24, TextAnchor.MiddleLeft, UiKit.Muted).RaycastTarget = false;
        var corner = new Vector2(1, 0);
        var logOutAt = UiKit.Rect("LogOut", Root, corner, corner);
        logOutAt.Pivot = corner;
        logOutAt.SizeDelta = new Vector2(300, 72);
        logOutAt.AnchoredPosition = new Vector2(-30, 24);
        UiKit.Button(logOutAt, "LOG OUT", logOut, 26, UiKit.Danger);

        HideBuilt();
        // Needs every control assigned, so it comes after the whole layout.
        Refresh();
        // Hands over the stored choice once at start, since Refresh sets the tick without running
        // the callback and the world view would otherwise hear nothing until a click.
        showNames(ShowNames);
    }

    /// <summary>
    /// The fallback applies while the key has no stored value. It is repeated in Check calls,
    /// properties and Refresh, so a changed default must be changed in all of them.
    /// </summary>
    bool On(string key, int fallback) => Prefs.GetInt(key, fallback) == 1;

    public bool ShowNames => On(ShowNameKey, 0);
    public bool TapJumps => On(TapJumpKey, 1);
    public bool AutoLoot => On(AutoLootKey, 0);

    /// <summary>The stored run choice; setting it stores 1 or 0.</summary>
    public bool Running
    {
        get => On(RunKey, 1);
        // Writes the store alone; the Run tick picks the value up at the next Refresh.
        set => Prefs.SetInt(RunKey, value ? 1 : 0);
    }

    /// <summary>Showing reloads every control from the store.</summary>
    protected override void OnShown(bool wasShown) => Refresh();

    (Slider, Label) Volume(UiNode column, string title, float top, string key)
    {
        // The top argument counts downwards from the column's upper edge, hence the negated
        // offsets: with 70, the value caption spans -98 to -70 and the slider track -150 to -114.
        UiKit.Caption(column, title.ToUpperInvariant(), 24, top, 380);
        var corner = Vector2.One;
        var value = UiKit.Label(UiKit.Rect(title + "Value", column, corner, corner, new Vector2(-120, -top - 28), new Vector2(-24, -top)),
            "", 24, TextAnchor.MiddleRight, UiKit.Accent);
        var track = UiKit.Rect(title + "Slider", column, new Vector2(0, 1), Vector2.One, new Vector2(28, -top - 80), new Vector2(-28, -top - 44));
        UiKit.Surface(track);
        var fillArea = UiKit.Rect("Fill Area", track, Vector2.Zero, Vector2.One, new Vector2(5, 8), new Vector2(-5, -8));
        var fill = UiKit.Stretch("Fill", fillArea, UiKit.Accent);
        var handleArea = UiKit.Rect("Handle Slide Area", track, Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-12, 0));
        var handle = UiKit.Rect("Handle", handleArea, Vector2.Zero, Vector2.One, new Vector2(-12, -6), new Vector2(12, 6));
        var knob = handle.AddComponent<Image>();
        knob.Color = UiKit.ButtonText;
        var slider = track.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Set before the listener is attached and without notifying, so building the slider writes
        // nothing to the store.
        slider.SetValueWithoutNotify(Prefs.GetFloat(key, DefaultVolume));
        value.Text = Percent(slider.Value);
        slider.AddListener(v =>
        {
            Prefs.SetFloat(key, v);
            value.Text = Percent(v);
        });
        return (slider, value);
    }

    /// <summary>The caption of a volume: hundredths rounded half to even, then "%".</summary>
    public static string Percent(float value) =>
        Math.Round(value * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    Image Check(UiNode column, string title, string help, float top, string key, Action<bool>? changed, int fallback)
    {
        // Rows are 104 high and their tops 124 apart (70, 194, 318, 442), leaving 20 between them.
        // The preference key doubles as the node's name.
        var row = UiKit.Rect(key, column, new Vector2(0, 1), Vector2.One, new Vector2(16, -top - 104), new Vector2(-16, -top));
        var surface = UiKit.Surface(row, framed: false);
        var name = UiKit.Label(UiKit.Rect("Name", row, Vector2.Zero, Vector2.One, new Vector2(14, 48), new Vector2(-90, -12)), title, 26);
        // Labels, box and tick ignore raycasts so that a press anywhere on the row reaches its
        // button.
        name.RaycastTarget = false;
        var hint = UiKit.Label(UiKit.Rect("Help", row, Vector2.Zero, Vector2.One, new Vector2(14, 10), new Vector2(-90, -56)), help, 19,
            TextAnchor.MiddleLeft, UiKit.Muted);
        hint.RaycastTarget = false;
        var boxAnchor = new Vector2(1, 0.5f);
        var box = UiKit.Rect("CheckBox", row, boxAnchor, boxAnchor);
        box.SizeDelta = new Vector2(40, 40);
        // A margin of 26 plus half of the box's width of 40.
        box.AnchoredPosition = new Vector2(-26 - 20, 0);
        UiKit.Surface(box).RaycastTarget = false;
        var tick = UiKit.Stretch("Tick", box, UiKit.Accent).GetComponent<Image>()!;
        tick.Node.SetOffsets(new Vector2(9, 9), new Vector2(-9, -9));
        tick.RaycastTarget = false;
        tick.Enabled = On(key, fallback);
        var button = row.AddComponent<Button>();
        button.TargetGraphic = surface;
        button.AddListener(() =>
        {
            UiKit.ClickSound(row);
            // The tick itself holds the row's state: a click inverts it, and the result is what
            // gets stored. Storing precedes the callback, so a callback that reads the preference
            // sees the new value.
            tick.Enabled = !tick.Enabled;
            Prefs.SetInt(key, tick.Enabled ? 1 : 0);
            changed?.Invoke(tick.Enabled);
        });
        return tick;
    }

    /// <summary>
    /// The live flag, not the stored number or the caption, decides the next style; the store and
    /// the caption are then written from it.
    /// </summary>
    void FlipShadowStyle()
    {
        _shadows.Simple = !_shadows.Simple;
        Prefs.SetInt(ShadowSimpleKey, _shadows.Simple ? 1 : 0);
        _shadowKind.Text = _shadows.Simple ? SimpleLabel : FullLabel;
    }

    /// <summary>Reloads every control from the store; the style label follows the live shadow flag.</summary>
    public void Refresh()
    {
        _showNameTick.Enabled = On(ShowNameKey, 0);
        _shadowTick.Enabled = On(ShadowKey, 1);
        _jumpTick.Enabled = On(TapJumpKey, 1);
        _lootTick.Enabled = On(AutoLootKey, 0);
        _runTick.Enabled = On(RunKey, 1);
        foreach (var (slider, label, key) in new[] { (_music, _musicValue, MusicKey), (_sound, _soundValue, SoundKey) })
        {
            // Notifying here would run the volume listener, which would write the value back, so
            // merely opening the window would store the default for a volume never set.
            slider.SetValueWithoutNotify(Prefs.GetFloat(key, DefaultVolume));
            label.Text = Percent(slider.Value);
        }
        _shadowKind.Text = _shadows.Simple ? SimpleLabel : FullLabel;
    }
}
