using System.Globalization;
using Varnhold.Core;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// Flat sprite NPCs of the world (gates, poles, scenery the server sends as NPCs): per type
/// its sprite parts from the packaged table "terrainnpc" with frames "TerrainNpc/type_part_frame",
/// and looks by remaining life from "npcex". Each table loads once, on first use.
/// </summary>
public static class TerrainNpc
{
    private const int OpaqueAlpha = 32;

    /// <summary>
    /// The most frames a part is looked up with. Each frame is a packaged resource of its own and
    /// the table's count is not otherwise bounded: an absurd count would look up frames for ever.
    /// </summary>
    public const int MaxFrames = 256;

    /// <summary>An integer rectangle in pixels, y counted from the top row.</summary>
    public readonly record struct PixelRect(int X, int Y, int Width, int Height);

    /// <summary>One sprite part of a type; read-only once loaded.</summary>
    public sealed class Part
    {
        public int Dx { get; init; }
        public int Dy { get; init; }
        public int OffsetX { get; init; }
        public int OffsetY { get; init; }
        public int BaseW { get; init; }
        public int BaseH { get; init; }
        public bool[]? Blocks { get; init; }
        public required ITexture[] Frames { get; init; }
        public PixelRect Opaque { get; init; }
    }

    private static Dictionary<int, List<Part>>? _types;
    private static Dictionary<int, List<(int Threshold, int Look)>>? _looks;

    /// <summary>The type's parts, or null for a type the table does not list.</summary>
    public static IReadOnlyList<Part>? Of(int type)
    {
        if (_types == null) Load();
        return _types!.TryGetValue(type, out var parts) ? parts : null;
    }

    /// <summary>Whether an NPC of the type standing at (atX, atY) blocks cell (x, y).</summary>
    public static bool Blocks(int type, int atX, int atY, int x, int y)
    {
        var parts = Of(type);
        if (parts == null) return false;
        foreach (var p in parts)
        {
            if (p.Blocks == null) continue;
            // The footprint covers atX + Dx - BaseW .. atX + Dx - 1 across, likewise down.
            long col = (long)x - atX - p.Dx + p.BaseW;
            long row = (long)y - atY - p.Dy + p.BaseH;
            if (col >= 0 && col < p.BaseW && row >= 0 && row < p.BaseH && p.Blocks[row * p.BaseW + col]) return true;
        }
        return false;
    }

    /// <summary>The look for the remaining life: the smallest threshold at or above it, else the largest non-negative one; 0 without an entry.</summary>
    public static int Look(int type, int lifePercent)
    {
        if (_looks == null) LoadLooks();
        if (!_looks!.TryGetValue(type, out var list)) return 0;
        int best = int.MaxValue, answer = 0;
        foreach (var (threshold, look) in list)
        {
            if (threshold >= lifePercent && threshold < best)
            {
                best = threshold;
                answer = look;
            }
        }
        if (answer != 0) return answer;
        foreach (var (threshold, look) in list)
        {
            if (threshold >= 0 && (answer == 0 || threshold > best))
            {
                best = threshold;
                answer = look;
            }
        }
        return answer;
    }

    internal static void Reset()
    {
        _types = null;
        _looks = null;
    }

    private static void Load()
    {
        // Set first: a table that fails halfway counts as loaded with what it has.
        var types = _types = new Dictionary<int, List<Part>>();
        var text = PackagedResources.ReadText("terrainnpc");
        if (text == null) return;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split('\t');
            if (f.Length < 6 || !TextTable.TryInt(f[0], out int type)) continue;

            int dx = Strict(f, 1, lineNo), dy = Strict(f, 2, lineNo);
            int offsetX = Strict(f, 3, lineNo), offsetY = Strict(f, 4, lineNo);
            int frameCount = Strict(f, 5, lineNo);
            if (frameCount > MaxFrames)
            {
                Log.Warning("TerrainNpc: terrainnpc line " + lineNo.ToString(CultureInfo.InvariantCulture) + ": " + frameCount.ToString(CultureInfo.InvariantCulture)
                    + " frames, more than " + MaxFrames.ToString(CultureInfo.InvariantCulture) + "; only the first " + MaxFrames.ToString(CultureInfo.InvariantCulture) + " are looked up");
                frameCount = MaxFrames;
            }
            int baseW = 0, baseH = 0;
            bool[]? blocks = null;
            if (f.Length >= 9 && TextTable.TryInt(f[6], out baseW) && TextTable.TryInt(f[7], out baseH))
            {
                if (f[8].Length == (long)baseW * baseH) blocks = f[8].Select(ch => ch == '1').ToArray();
            }
            else
            {
                baseW = baseH = 0;
            }

            if (!types.TryGetValue(type, out var parts)) types[type] = parts = [];
            string prefix = "TerrainNpc/" + type.ToString(CultureInfo.InvariantCulture) + "_" + parts.Count.ToString(CultureInfo.InvariantCulture) + "_";
            var pixels = new List<PixelBuffer>();
            for (int i = 0; i < frameCount; i++)
            {
                string name = prefix + i.ToString(CultureInfo.InvariantCulture);
                var bytes = PackagedResources.Read(name);
                var decoded = bytes == null ? null : Pictures.Decode(bytes, name);
                if (decoded != null) pixels.Add(decoded);
            }
            // A part without frames is dropped, so the next part of the type takes its index.
            if (pixels.Count == 0) continue;
            parts.Add(new Part
            {
                Dx = dx, Dy = dy, OffsetX = offsetX, OffsetY = offsetY, BaseW = baseW, BaseH = baseH, Blocks = blocks,
                Opaque = OpaqueArea(pixels[0]),
                Frames = pixels.Select(PackagedResources.Textures.Create).ToArray(),
            });
        }
    }

    private static int Strict(string[] f, int i, int lineNo) =>
        TextTable.TryInt(f[i], out int v) ? v : throw new FormatException($"terrainnpc line {lineNo}, field {i}: \"{f[i]}\" is not a number");

    private static void LoadLooks()
    {
        var looks = _looks = new Dictionary<int, List<(int, int)>>();
        var text = PackagedResources.ReadText("npcex");
        if (text == null) return;
        foreach (var raw in text.Split('\n'))
        {
            var f = raw.Trim().Split('\t');
            if (f.Length < 3 || !TextTable.TryInt(f[0], out int type) || !TextTable.TryInt(f[1], out int threshold) || !TextTable.TryInt(f[2], out int look)) continue;
            if (!looks.TryGetValue(type, out var list)) looks[type] = list = [];
            list.Add((threshold, look));
        }
    }

    /// <summary>The smallest rectangle holding every pixel with alpha above 32; the whole picture when none does.</summary>
    internal static PixelRect OpaqueArea(PixelBuffer pixels)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var rgba = pixels.Rgba;
        for (int y = 0; y < pixels.Height; y++)
            for (int x = 0; x < pixels.Width; x++)
            {
                if (rgba[(y * pixels.Width + x) * 4 + 3] <= OpaqueAlpha) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        return maxX < 0 ? new PixelRect(0, 0, pixels.Width, pixels.Height) : new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
