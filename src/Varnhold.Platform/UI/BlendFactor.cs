namespace Varnhold.Platform.UI;

/// <summary>Blend factors for a graphic's source (its own colour) and destination (what lies under it); the result is their sum.</summary>
public enum BlendFactor
{
    Zero, One, SourceColor, OneMinusSourceColor, SourceAlpha, OneMinusSourceAlpha,
    DestinationColor, OneMinusDestinationColor, DestinationAlpha, OneMinusDestinationAlpha, SourceAlphaSaturate,
}
