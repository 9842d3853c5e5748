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

    /// <summary>
    /// Cut what does not fit with an ellipsis: a line wider than the rect ends in "…" where it
    /// still fits, and lines below the rect's bottom are dropped, the last kept one ending in "…".
    /// </summary>
    public bool Ellipsis { get; set; }

    /// <summary>No text is laid out smaller than this (tag sizes and best fit included); 0 for no floor.</summary>
    public int MinSize { get; set; }
}
