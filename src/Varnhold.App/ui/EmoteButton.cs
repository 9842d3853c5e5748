using System.Numerics;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The emote box beside the quick items: a tap performs the chosen body emote, a hold opens a
/// picker of ten. The choice is stored across runs; choosing an emote also performs it.
/// </summary>
public sealed class EmoteButton
{
    public const string Key = "emote";

    static readonly (string Name, uint Code)[] Emotes =
    [
        ("Sit", 250), ("Cool", 230), ("Kneel", 210), ("Lie", 270), ("Wave", 190),
        ("Bow", 200), ("Dance", 1), ("Happy", 150), ("Angry", 160), ("Sad", 170),
    ];

    readonly Action<uint> _emote;
    readonly Label _label;
    readonly GameWindow _picker;
    readonly Preferences _prefs;
    int _chosen;

    /// <param name="at">The box's lower-left corner from the HUD's lower-left corner.</param>
    /// <param name="emote">Called with the chosen emote's action code.</param>
    public EmoteButton(UiNode hud, Vector2 at, float size, Action<uint> emote, Preferences prefs, Func<float> now)
    {
        _emote = emote;
        _prefs = prefs;
        _chosen = Math.Clamp(Prefs.GetInt(Key), 0, Emotes.Length - 1);
        var box = UiKit.Rect("Emote", hud, Vector2.Zero, Vector2.Zero);
        box.Pivot = Vector2.Zero;
        box.SizeDelta = new Vector2(size, size);
        box.AnchoredPosition = at;
        box.AddComponent<Image>().Color = new UiColor(0.2f, 0.17f, 0.26f, 0.9f);
        _label = UiKit.Label(box, Emotes[_chosen].Name.ToUpperInvariant(), 20, TextAnchor.MiddleCenter, UiColor.White);
        _label.RaycastTarget = false;

        var picker = UiKit.Box("EmotePicker", hud, 760, 420, UiKit.Panel);
        _picker = new GameWindow(picker);
        var press = box.Add(new PressCatcher(now));
        press.OnTap = () => _emote(Emotes[_chosen].Code);
        press.OnHold = _picker.Show;
        var top = new Vector2(0, 1);
        UiKit.Label(UiKit.Rect("Title", picker, top, Vector2.One, new Vector2(24, -60), new Vector2(-90, -8)), "Choose the action for this button", 28,
            TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.RoundButton(picker, Vector2.One, new Vector2(-40, -36), 52, "X", _picker.RequestClose, 22, new UiColor(0.45f, 0.15f, 0.12f, 1));
        for (int j = 0; j < Emotes.Length; j++)
        {
            float x = 24 + 180 * (j % 4), y = -150 - 86 * (j / 4);
            var cell = UiKit.Rect(Emotes[j].Name, picker, top, top, new Vector2(x, y), new Vector2(x + 170, y + 70));
            int index = j;
            UiKit.Button(cell, Emotes[j].Name, () => Choose(index), 24);
        }
        _picker.Hide();
    }

    Preferences Prefs => _prefs;

    /// <summary>The picker window.</summary>
    public UiNode Picker => _picker.Root;

    void Choose(int index)
    {
        _chosen = index;
        Prefs.SetInt(Key, index);
        Prefs.Save();
        _label.Text = Emotes[index].Name.ToUpperInvariant();
        _picker.Hide();
        _emote(Emotes[index].Code);
    }
}
