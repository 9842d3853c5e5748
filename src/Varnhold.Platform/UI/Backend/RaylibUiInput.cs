using System.Numerics;
using Raylib_cs;

namespace Varnhold.Platform.UI.Backend;

/// <summary>
/// Feeds one frame of the window's input into a <see cref="UiSystem"/>: the mouse as pointer -1
/// (y flipped to grow upward), the wheel, typed characters, the editing keys, focus changes and
/// the density from the window scale. Touch screens feed <see cref="UiEventSystem"/> directly.
/// </summary>
public sealed class RaylibUiInput
{
    private static readonly (KeyboardKey Key, UiKey Ui)[] Keys =
    [
        (KeyboardKey.Enter, UiKey.Return), (KeyboardKey.KpEnter, UiKey.KeypadEnter), (KeyboardKey.Escape, UiKey.Escape),
        (KeyboardKey.Backspace, UiKey.Backspace), (KeyboardKey.Delete, UiKey.Delete), (KeyboardKey.Left, UiKey.Left),
        (KeyboardKey.Right, UiKey.Right), (KeyboardKey.Home, UiKey.Home), (KeyboardKey.End, UiKey.End), (KeyboardKey.Tab, UiKey.Tab),
        (KeyboardKey.A, UiKey.A), (KeyboardKey.C, UiKey.C), (KeyboardKey.V, UiKey.V), (KeyboardKey.X, UiKey.X),
    ];

    private bool _focused = true;
    private Vector2 _lastMouse = new(float.NaN);
    private readonly List<KeyboardKey> _pressed = [], _repeated = [];
    // The key handler of the events taking the keys, made once: a method group makes a new delegate each frame.
    private UiEventSystem? _keysTo;
    private Action<UiKey, UiKeyModifiers>? _key;

    public void Poll(UiSystem ui)
    {
        var scale = Raylib.GetWindowScaleDPI();
        ui.Dpi = 96 * MathF.Max(scale.X, 1);
        float h = ui.ScreenSize.Y;
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            ui.OnApplicationFocus(focused);
        }

        var ev = ui.Events;
        var m = Raylib.GetMousePosition();
        var at = new Vector2(m.X, h - m.Y);
        if (at != _lastMouse)
        {
            _lastMouse = at;
            ev.PointerMove(-1, at);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) ev.PointerDown(-1, at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) ev.PointerUp(-1, at);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) ev.Scroll(at, wheel);

        // A modifier let go since the last frame was held when this frame's keys went down: a quick
        // Shift+Tab or Ctrl+A can press and release both between two polls.
        var mods = UiKeyModifiers.None;
        if (HeldThisFrame(KeyboardKey.LeftShift) || HeldThisFrame(KeyboardKey.RightShift)) mods |= UiKeyModifiers.Shift;
        if (HeldThisFrame(KeyboardKey.LeftControl) || HeldThisFrame(KeyboardKey.RightControl)) mods |= UiKeyModifiers.Control;
        // The window's queue keeps every press since the last frame; a key's down state alone misses
        // a tap that is released again within one slow frame (an Enter that would send the chat line).
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        _repeated.Clear();
        foreach (var (key, _) in Keys)
            if (Raylib.IsKeyPressedRepeat(key)) _repeated.Add(key);
        if (_keysTo != ev)
        {
            _keysTo = ev;
            _key = ev.Key;
        }
        KeyEvents(_pressed, _repeated, mods, _key!);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!control) ev.TextInput(c);
    }

    private static bool HeldThisFrame(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    /// <summary>
    /// The frame's key events: every key pressed since the last frame in the order pressed, with the
    /// modifiers held now or pressed before it in the frame, then the held keys' repeats. The
    /// letters count only as shortcuts, with Control.
    /// </summary>
    internal static void KeyEvents(IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<KeyboardKey> repeated, UiKeyModifiers held,
        Action<UiKey, UiKeyModifiers> key)
    {
        var mods = held;
        // By index: an interface's enumerator is an object of its own.
        for (int i = 0; i < pressed.Count; i++)
        {
            var k = pressed[i];
            mods |= k switch
            {
                KeyboardKey.LeftShift or KeyboardKey.RightShift => UiKeyModifiers.Shift,
                KeyboardKey.LeftControl or KeyboardKey.RightControl => UiKeyModifiers.Control,
                _ => UiKeyModifiers.None,
            };
            Emit(k, mods, key);
        }
        for (int i = 0; i < repeated.Count; i++) Emit(repeated[i], held, key);
    }

    private static void Emit(KeyboardKey k, UiKeyModifiers mods, Action<UiKey, UiKeyModifiers> key)
    {
        foreach (var (raylibKey, uiKey) in Keys)
        {
            if (raylibKey != k) continue;
            bool letter = k is KeyboardKey.A or KeyboardKey.C or KeyboardKey.V or KeyboardKey.X;
            if (!letter || (mods & UiKeyModifiers.Control) != 0) key(uiKey, mods);
            return;
        }
    }
}
