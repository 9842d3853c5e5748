/*
 * Forwards clipboard reads and writes to Raylib, keeping no state.
 */
using Raylib_cs;

namespace Varnhold.Platform.UI.Backend;

/// <summary>The window's system clipboard.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// A null from Raylib becomes empty text.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
