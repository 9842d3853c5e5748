namespace Varnhold.Platform.UI;

/// <summary>Where input fields copy to and paste from (the window's clipboard, or memory in tests).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
