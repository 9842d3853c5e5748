using System.Buffers.Binary;
using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>
/// The altitude grid of the map last asked for (run-length coded packaged resource
/// "MapAltitude/" + map name), and the rule that forbids jumps climbing too high.
/// </summary>
public static class MapAltitude
{
    public const int JumpLimit = 200;
    private const int Header = 8;
    private const long MaxCells = 1 << 24;

    private static string? _name;
    private static int _w, _h;
    private static short[]? _alt;

    /// <summary>Whether the straight jump meets a cell at least JumpLimit + 1 above the start; false without a grid.</summary>
    public static bool JumpTooHigh(string map, int x0, int y0, int x1, int y1)
    {
        if (!Load(map)) return false;
        int limit = At(x0, y0) + JumpLimit + 1;
        int dx = x1 - x0, dy = y1 - y0;
        int n = Math.Max(Math.Abs(dx), Math.Abs(dy));
        for (int i = 1; i <= n; i++)
        {
            int x = x0 + (int)Math.Round((double)dx * i / n, MidpointRounding.ToEven);
            int y = y0 + (int)Math.Round((double)dy * i / n, MidpointRounding.ToEven);
            if (At(x, y) >= limit) return true;
        }
        return false;
    }

    internal static void Reset()
    {
        _name = null;
        _alt = null;
        _w = _h = 0;
    }

    private static bool Load(string name)
    {
        if (string.Equals(name, _name, StringComparison.Ordinal)) return _alt != null;
        _name = name;
        _alt = null;
        if (!PackFile.IsPlainName(name))
        {
            Log.Warning("MapAltitude: refused map name \"" + name + "\"");
            return false;
        }
        var bytes = PackagedResources.Read("MapAltitude/" + name);
        if (bytes == null) return false;
        _alt = Parse(bytes, name, out _w, out _h);
        return true;
    }

    /// <summary>Decodes a grid: W, H, then (u16 count, i16 altitude) runs filling cells x + y·W in order.</summary>
    public static short[] Parse(byte[] bytes, string name, out int w, out int h)
    {
        if (bytes.Length < Header)
            throw new InvalidDataException($"Altitude grid of {name}: {bytes.Length} bytes, shorter than its {Header}-byte header");
        w = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        if (w < 0 || h < 0 || (long)w * h > MaxCells)
            throw new InvalidDataException($"Altitude grid of {name}: bad size {w}x{h} at offset 0");
        var alt = new short[w * h];
        int filled = 0;
        for (int at = Header; at + 4 <= bytes.Length && filled < alt.Length; at += 4)
        {
            int count = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at)), alt.Length - filled);
            short value = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 2));
            alt.AsSpan(filled, count).Fill(value);
            filled += count;
        }
        return alt;
    }

    private static int At(int x, int y) =>
        _alt == null || x < 0 || y < 0 || x >= _w || y >= _h ? 0 : _alt[x + y * _w];
}
