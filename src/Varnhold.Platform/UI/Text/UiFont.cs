namespace Varnhold.Platform.UI.Text;

/// <summary>
/// A font family: a regular and a bold face. Italic is drawn slanted from the same face.
/// <see cref="Default"/> is the bundled DejaVu Sans pair that every label shares unless told otherwise.
/// </summary>
public sealed class UiFont
{
    private static UiFont? _default;
    private static readonly object _gate = new();

    public UiFont(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>The bundled font, loaded from the output folder on first use.</summary>
    public static UiFont Default
    {
        get
        {
            lock (_gate)
            {
                if (_default != null) return _default;
                var dir = Path.Combine(AppContext.BaseDirectory, "UI", "Fonts");
                _default = new UiFont(FontFace.Load(Path.Combine(dir, "DejaVuSans.ttf")), FontFace.Load(Path.Combine(dir, "DejaVuSans-Bold.ttf")));
                return _default;
            }
        }
    }
}
