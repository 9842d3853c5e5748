using Raylib_cs;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Backend;

namespace Varnhold.Tests.Platform.UI.Backend;

public sealed class RaylibUiInputTests
{
    private static string Events(KeyboardKey[] pressed, KeyboardKey[] repeated, UiKeyModifiers held)
    {
        var seen = new List<string>();
        RaylibUiInput.KeyEvents(pressed, repeated, held, (key, mods) => seen.Add(key + (mods == UiKeyModifiers.None ? "" : "+" + mods)));
        return string.Join(" ", seen);
    }

    public static TheoryData<KeyboardKey[], KeyboardKey[], UiKeyModifiers, string> Cases => new()
    {
        // A tap pressed and released within one frame is in the queue though no key is down any more.
        { [KeyboardKey.Enter], [], UiKeyModifiers.None, "Return" },
        { [KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace], [], UiKeyModifiers.None, "Backspace Backspace Backspace" },
        // A quick Control+A: the Control press earlier in the frame makes the letter a shortcut.
        { [KeyboardKey.LeftControl, KeyboardKey.A], [], UiKeyModifiers.None, "A+Control" },
        { [KeyboardKey.A], [], UiKeyModifiers.Control, "A+Control" },
        // Letters typed alone are text, not keys; keys the interface has no use for are left out.
        { [KeyboardKey.A, KeyboardKey.F5, KeyboardKey.LeftShift], [], UiKeyModifiers.None, "" },
        { [KeyboardKey.Escape], [KeyboardKey.Left, KeyboardKey.Left], UiKeyModifiers.Shift, "Escape+Shift Left+Shift Left+Shift" },
        { [], [KeyboardKey.Delete], UiKeyModifiers.None, "Delete" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPressOfTheFrameBecomesOneKeyEvent(KeyboardKey[] pressed, KeyboardKey[] repeated, UiKeyModifiers held, string expected) =>
        Assert.Equal(expected, Events(pressed, repeated, held));

    [Fact]
    public void A_frame_without_keys_allocates_nothing()
    {
        List<KeyboardKey> pressed = [], repeated = [];
        int seen = 0;
        Action<UiKey, UiKeyModifiers> key = (_, _) => seen++;
        Assert.Equal(0, SteadyAllocations.Bytes(50, _ => RaylibUiInput.KeyEvents(pressed, repeated, UiKeyModifiers.None, key)));
        Assert.Equal(0, seen);
    }
}
