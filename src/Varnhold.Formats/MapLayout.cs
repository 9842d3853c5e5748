using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Varnhold.Formats;

/// <summary>One scenery cover of a map: a picture anchored on a cell, optionally animated.</summary>
public readonly record struct Cover(int X, int Y, int BaseW, int BaseH, int OffsetX, int OffsetY, int Interval, int FrameStart, int FrameCount);

/// <summary>
/// One map's data as its files hold it: size, background piece table, blocked cells, portals and
/// covers, parsed once, and the pack paths of its pictures. Counts and sizes are checked against
/// the bytes before anything is sized by them.
/// </summary>
public class MapLayout
{
    public const int PieceSize = 256;
    private const int CoverBucket = 16;
    private const int GridHeader = 16;
    private const int CoverHeader = 8;
    private const int CoverRecord = 16;

    public readonly IReadOnlyList<Cover> Covers;
    public readonly IReadOnlyList<(int X, int Y)> Portals;
    private readonly ushort[] _coverFrames;
    private readonly Dictionary<long, List<int>> _coverBuckets = new();
    public readonly string Name;
    public readonly int Width, Height, PiecesW, PiecesH;
    private readonly ushort[] _pieces;
    private readonly byte[] _blocked;

    /// <summary>
    /// Parses the grid bytes already read, then reads the map's portal and cover files through
    /// <paramref name="entry"/> (a pack path to its bytes, or null when the pack lacks it).
    /// </summary>
    public MapLayout(string name, byte[] grid, Func<string, byte[]?> entry)
    {
        Name = name;

        if (grid.Length < GridHeader)
            throw new InvalidDataException($"Grid of map {name}: {grid.Length} bytes, shorter than its {GridHeader}-byte header");
        Width = BinaryPrimitives.ReadInt32LittleEndian(grid);
        Height = BinaryPrimitives.ReadInt32LittleEndian(grid.AsSpan(4));
        PiecesW = BinaryPrimitives.ReadInt32LittleEndian(grid.AsSpan(8));
        PiecesH = BinaryPrimitives.ReadInt32LittleEndian(grid.AsSpan(12));
        if (Width < 0 || Height < 0 || PiecesW < 0 || PiecesH < 0)
            throw new InvalidDataException($"Grid of map {name}: negative size {Width}x{Height} cells, {PiecesW}x{PiecesH} pieces at offset 0");
        long pieceBytes = 2L * PiecesW * PiecesH;
        if (GridHeader + pieceBytes > grid.Length)
            throw new InvalidDataException($"Grid of map {name}: piece table of {PiecesW}x{PiecesH} at offset {GridHeader} runs past the end ({grid.Length} bytes)");
        _pieces = new ushort[PiecesW * PiecesH];
        for (int i = 0; i < _pieces.Length; i++)
            _pieces[i] = BinaryPrimitives.ReadUInt16LittleEndian(grid.AsSpan(GridHeader + 2 * i));
        _blocked = grid.AsSpan(GridHeader + (int)pieceBytes).ToArray();

        Portals = ReadPortals(entry("vh/map/" + name + ".portals"), name);

        var covers = new List<Cover>();
        _coverFrames = [];
        var coverFile = entry("vh/map/" + name + ".covers");
        if (coverFile != null) _coverFrames = ReadCovers(coverFile, name, covers);
        Covers = covers;
        for (int k = 0; k < covers.Count; k++)
        {
            long key = Bucket(covers[k].X / CoverBucket, covers[k].Y / CoverBucket);
            if (!_coverBuckets.TryGetValue(key, out var list)) _coverBuckets[key] = list = [];
            list.Add(k);
        }
    }

    /// <summary>The key of cover bucket (bx, by): bx in the upper 32 bits, by in the lower.</summary>
    public static long Bucket(int bx, int by) => ((long)bx << 32) | (uint)by;

    private static List<(int X, int Y)> ReadPortals(byte[]? file, string name)
    {
        var portals = new List<(int X, int Y)>();
        if (file == null) return portals;
        if (file.Length < 4)
            throw new InvalidDataException($"Portals of map {name}: {file.Length} bytes, shorter than the 4-byte count");
        int count = BinaryPrimitives.ReadInt32LittleEndian(file);
        // A list shorter than its count stops quietly at the last whole record.
        for (long k = 0; k < count && 4 * k + 8 <= file.Length; k++)
        {
            int at = (int)(4 + 4 * k);
            portals.Add((BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at)), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 2))));
        }
        return portals;
    }

    private static ushort[] ReadCovers(byte[] file, string name, List<Cover> into)
    {
        if (file.Length < CoverHeader)
            throw new InvalidDataException($"Covers of map {name}: {file.Length} bytes, shorter than the {CoverHeader}-byte header");
        int count = BinaryPrimitives.ReadInt32LittleEndian(file);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        if (count < 0 || frames < 0)
            throw new InvalidDataException($"Covers of map {name}: negative count {count} or frame-list length {frames} at offset 0");
        long framesAt = CoverHeader + (long)CoverRecord * count;
        if (framesAt + 2L * frames > file.Length)
            throw new InvalidDataException($"Covers of map {name}: {count} covers and {frames} frames run past the end ({file.Length} bytes)");
        for (int k = 0; k < count; k++)
        {
            var r = file.AsSpan(CoverHeader + CoverRecord * k, CoverRecord);
            into.Add(new Cover(
                BinaryPrimitives.ReadUInt16LittleEndian(r), BinaryPrimitives.ReadUInt16LittleEndian(r[2..]),
                r[4], r[5],
                BinaryPrimitives.ReadInt16LittleEndian(r[6..]), BinaryPrimitives.ReadInt16LittleEndian(r[8..]),
                BinaryPrimitives.ReadUInt16LittleEndian(r[10..]), BinaryPrimitives.ReadUInt16LittleEndian(r[12..]),
                BinaryPrimitives.ReadUInt16LittleEndian(r[14..])));
        }
        var list = new ushort[frames];
        for (int i = 0; i < frames; i++)
            list[i] = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan((int)framesAt + 2 * i));
        return list;
    }

    /// <summary>True outside the map and for cells past the end of a short bitmap.</summary>
    public bool Blocked(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return true;
        long cell = x + (long)y * Width;
        long at = cell >> 3;
        return at >= _blocked.Length || (_blocked[at] & (1 << (int)(cell & 7))) != 0;
    }

    /// <summary>Centre of a cell (fractional cells allowed) in pixels of the whole background; the cell area is centred in the piece grid.</summary>
    public Vector2 CellToPixel(float x, float y) => new(
        32f * (x - y) + 32f * Width - (64f * Width - 256f * PiecesW) / 2f,
        16f * (x + y) + 16f - (32f * Height - 256f * PiecesH) / 2f);

    /// <summary>The same point as 0..1 coordinates of the minimap picture, v counted upwards.</summary>
    public Vector2 CellToMinimapUv(float x, float y)
    {
        var p = CellToPixel(x, y);
        return new Vector2(p.X / (256f * PiecesW), 1f - p.Y / (256f * PiecesH));
    }

    /// <summary>The picture id of piece slot (px, py), or -1 outside the piece grid.</summary>
    public int PieceId(int px, int py) => px < 0 || py < 0 || px >= PiecesW || py >= PiecesH ? -1 : _pieces[px + py * PiecesW];

    /// <summary>The picture id of slot px + py·PiecesW, or -1 outside the piece grid.</summary>
    public int PieceIdAt(int slot) => slot >= 0 && slot < _pieces.Length ? _pieces[slot] : -1;

    /// <summary>The pack path of a background piece picture.</summary>
    public string PiecePath(int id) => "vh/map/" + Name + "/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>The pack path of a cover picture.</summary>
    public string CoverPath(int id) => "vh/map/" + Name + "/c" + id.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>The pack path of the minimap picture.</summary>
    public string MinimapPath => "vh/map/" + Name + ".mini.jpg";

    /// <summary>Fills into with the indexes of covers within radius (a square) of the cell, scanning only the overlapping buckets.</summary>
    public void CoversNear(int x, int y, int radius, List<int> into)
    {
        into.Clear();
        for (int by = (y - radius) / CoverBucket; by <= (y + radius) / CoverBucket; by++)
            for (int bx = (x - radius) / CoverBucket; bx <= (x + radius) / CoverBucket; bx++)
            {
                if (!_coverBuckets.TryGetValue(Bucket(bx, by), out var list)) continue;
                foreach (int k in list)
                {
                    var c = Covers[k];
                    if (Math.Abs(c.X - x) <= radius && Math.Abs(c.Y - y) <= radius) into.Add(k);
                }
            }
    }

    /// <summary>The cover's picture id at this time; -1 when the frame lies past the frame list.</summary>
    public int CoverFrameId(ref Cover cover, float seconds)
    {
        long i = 0;
        if (cover.FrameCount >= 2 && cover.Interval >= 1)
        {
            float q = seconds * 1000f / cover.Interval;
            if (!float.IsFinite(q)) return -1;
            i = (long)q % cover.FrameCount;
        }
        long at = cover.FrameStart + i;
        if (at < 0 || at >= _coverFrames.Length) return -1;
        return _coverFrames[at];
    }
}
