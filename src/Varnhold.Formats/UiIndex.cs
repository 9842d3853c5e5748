namespace Varnhold.Formats;

/// <summary>
/// The interface pack's indexes and text entries: the item icon index "vh/icons.ini" and the
/// ground icon index "vh/mapicons.ini" ("type name" lines, read once), the icon paths they give
/// with their fallbacks, and plain text entries read afresh.
/// </summary>
public class UiIndex
{
    public const string IconIndexPath = "vh/icons.ini";
    public const string GroundIconIndexPath = "vh/mapicons.ini";

    private readonly WdfArchive _wdf;
    private readonly Dictionary<uint, string> _icons = new();
    private readonly Dictionary<uint, string> _groundIcons = new();

    public UiIndex(WdfArchive wdf)
    {
        _wdf = wdf;
        ReadIndex(wdf, IconIndexPath, _icons);
        ReadIndex(wdf, GroundIconIndexPath, _groundIcons);
    }

    /// <summary>The entry as ASCII text (bytes above 127 become "?"), or null; read afresh every call.</summary>
    public string? Text(string path)
    {
        var bytes = _wdf.Read(path);
        return bytes == null ? null : PackText.Ascii(bytes);
    }

    /// <summary>The picture path (without ".png") of the item icon of look type <paramref name="look"/> in a colour, or null.</summary>
    public string? IconPath(uint look, int color) => Lookup(_icons, "vh/icon/", look, color);

    /// <summary>The picture path (without ".png") of the ground icon of look type <paramref name="look"/> in a colour, or null.</summary>
    public string? GroundIconPath(uint look, int color) => Lookup(_groundIcons, "vh/mapicon/", look, color);

    /// <summary>The coloured entry (colours 2 to 9), the type, its tens, then both with 3000000 added.</summary>
    private static string? Lookup(Dictionary<uint, string> index, string folder, uint t, int color)
    {
        uint tens = t / 10 * 10;
        unchecked
        {
            if ((color is >= 2 and <= 9 && index.TryGetValue(t + (uint)color * 1000000, out var name))
                || index.TryGetValue(t, out name)
                || index.TryGetValue(tens, out name)
                || index.TryGetValue(t + 3000000, out name)
                || index.TryGetValue(tens + 3000000, out name))
                return folder + name;
        }
        return null;
    }

    private static void ReadIndex(WdfArchive wdf, string path, Dictionary<uint, string> into)
    {
        var bytes = wdf.Read(path);
        if (bytes != null) PackText.ReadKeyedNames(PackText.Ascii(bytes), null, into);
    }
}
