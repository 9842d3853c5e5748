namespace Varnhold.Platform.UI.Text;

/// <summary>Everything besides the text and the rect size that decides a text layout.</summary>
public record struct TextSettings
{
    public TextSettings() { }

    public UiFont? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle Style { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public VerticalOverflow VerticalOverflow { get; set; }
    public float LineSpacing { get; set; } = 1;
    public bool RichText { get; set; } = true;
    public UiColor Color { get; set; } = UiColor.White;
    public bool BestFit { get; set; }
    public int BestFitMin { get; set; } = 10;
    public int BestFitMax { get; set; } = 40;
}
