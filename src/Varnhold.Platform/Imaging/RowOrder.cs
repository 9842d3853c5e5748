namespace Varnhold.Platform.Imaging;

/// <summary>Which picture row a pixel buffer holds first.</summary>
public enum RowOrder
{
    /// <summary>Row 0 is the picture's top row (how every decoder here writes a <see cref="PixelBuffer"/>).</summary>
    TopDown,
    /// <summary>Row 0 is the picture's bottom row: the rows of a top-down buffer were flipped before the upload.</summary>
    BottomUp,
}
