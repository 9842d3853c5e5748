namespace Varnhold.Platform.UI;

/// <summary>Keyboard input for the selected component.</summary>
public interface IKeyboardHandler
{
    void OnTextInput(int codepoint);
    void OnKey(UiKey key, UiKeyModifiers modifiers);
}
