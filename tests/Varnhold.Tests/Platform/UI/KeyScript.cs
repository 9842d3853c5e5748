using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.UI;

/// <summary>Keys as a desktop player presses them, through the event system's one key path.</summary>
internal static class KeyScript
{
    /// <summary>Plays "tab", "back" (Shift+Tab), "return", "enter" (keypad), "escape" and "'text'" (typed), separated by spaces.</summary>
    public static void Play(UiEventSystem events, string script)
    {
        foreach (var key in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (key)
            {
                case "tab": events.Key(UiKey.Tab); break;
                case "back": events.Key(UiKey.Tab, UiKeyModifiers.Shift); break;
                case "return": events.Key(UiKey.Return); break;
                case "enter": events.Key(UiKey.KeypadEnter); break;
                case "escape": events.Key(UiKey.Escape); break;
                default:
                    if (!key.StartsWith('\'')) throw new ArgumentException("no key " + key);
                    foreach (var c in key.Trim('\'')) events.TextInput(c);
                    break;
            }
        }
    }
}
