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

        var mods = UiKeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= UiKeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= UiKeyModifiers.Control;
        foreach (var (key, uiKey) in Keys)
        {
            bool letter = key is KeyboardKey.A or KeyboardKey.C or KeyboardKey.V or KeyboardKey.X;
            if (letter && (mods & UiKeyModifiers.Control) == 0) continue;
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) ev.Key(uiKey, mods);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if ((mods & UiKeyModifiers.Control) == 0) ev.TextInput(c);
    }
}
