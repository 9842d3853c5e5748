using System.Globalization;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// The longest texts the game can hold, for the label tests: names of 16 characters (the name
/// fields) and of 255 (the string lists), in the widest letter; the longest item and gem names of
/// the packaged tables; and 7-digit figures.
/// </summary>
internal static class LongTexts
{
    /// <summary>A name that fills a 16-byte name field, in the font's widest capital.</summary>
    public static readonly string Name16 = new('W', 16);

    /// <summary>A name that fills a 255-byte string of a string list.</summary>
    public static readonly string Name255 = new('W', 255);

    /// <summary>Words that fill a 255-byte string, with blanks where a line may wrap.</summary>
    public static readonly string Words255 = string.Join(' ', Enumerable.Repeat("WWWWWWWWWWWWWWW", 16))[..255];

    /// <summary>The longest item name of the packaged item table (and the longest gem's).</summary>
    public const uint LongestItem = 700002;

    public const string LongestItemName = "Refined PhoenixGem";

    public const uint LongestScroll = 1060020;

    public const int Figure = 9_999_999;

    public static string Grouped(long n) => n.ToString("N0", CultureInfo.CurrentCulture);
}
