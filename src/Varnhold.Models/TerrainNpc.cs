using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// Flat sprite NPCs of the world (gates, poles, scenery the server sends as NPCs): per type
/// its sprite parts from the packaged table "terrainnpc" (<see cref="TerrainNpcTable"/>) with
/// their frame pictures, and looks by remaining life from "npcex" (<see cref="NpcLookTable"/>).
/// Each table loads once, on first use, and again after the packaged resources are configured anew.
/// </summary>
public static class TerrainNpc
{
    private const int OpaqueAlpha = 32;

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
    private static NpcLookTable? _looks;
    private static int _typesFrom, _looksFrom;

    /// <summary>The type's parts, or null for a type the table does not list.</summary>
    public static IReadOnlyList<Part>? Of(int type)
    {
        if (_types == null || _typesFrom != PackagedResources.Version) Load();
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
        if (_looks == null || _looksFrom != PackagedResources.Version)
        {
            _looksFrom = PackagedResources.Version;
            _looks = new NpcLookTable(PackagedResources.ReadText("npcex"));
        }
        return _looks.Look(type, lifePercent);
    }

    private static void Load()
    {
        // Set first: a table that fails halfway counts as loaded with what it has.
        var types = _types = new Dictionary<int, List<Part>>();
        _typesFrom = PackagedResources.Version;
        var text = PackagedResources.ReadText("terrainnpc");
        if (text == null) return;
        foreach (var line in TerrainNpcTable.Read(text))
        {
            if (!types.TryGetValue(line.Type, out var parts)) types[line.Type] = parts = [];
            var pixels = new List<PixelBuffer>();
            for (int i = 0; i < line.FrameCount; i++)
            {
                string name = TerrainNpcTable.FrameName(line.Type, parts.Count, i);
                var bytes = PackagedResources.Read(name);
                var decoded = bytes == null ? null : Pictures.Decode(bytes, name);
                if (decoded != null) pixels.Add(decoded);
            }
            // A part without frames is dropped, so the next part of the type takes its index.
            if (pixels.Count == 0) continue;
            parts.Add(new Part
            {
                Dx = line.Dx, Dy = line.Dy, OffsetX = line.OffsetX, OffsetY = line.OffsetY, BaseW = line.BaseW, BaseH = line.BaseH, Blocks = line.Blocks,
                Opaque = OpaqueArea(pixels[0]),
                Frames = pixels.Select(PackagedResources.Textures.Create).ToArray(),
            });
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
