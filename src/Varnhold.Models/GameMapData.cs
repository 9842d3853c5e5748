using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>One scenery cover of a map: a picture anchored on a cell, optionally animated.</summary>
public readonly record struct Cover(int X, int Y, int BaseW, int BaseH, int OffsetX, int OffsetY, int Interval, int FrameStart, int FrameCount);

/// <summary>
/// One map's data: size, background piece table, blocked cells, portals and covers, parsed
/// once; pictures are decoded on demand, cached (failures as null) until trimmed.
/// </summary>
public sealed class GameMapData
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
    private readonly Dictionary<int, ITexture?> _coverTextures = new();
    public readonly string Name;
    public readonly int Width, Height, PiecesW, PiecesH;
    private readonly ushort[] _pieces;
    private readonly byte[] _blocked;
    private readonly WdfArchive _wdf;
    private readonly ITextureFactory _textureFactory;
    private readonly Dictionary<int, ITexture?> _textures = new();
    private ITexture? _minimap;
    private bool _minimapRead;

    /// <summary>Parses the grid bytes already read and reads the map's portal and cover files.</summary>
    public GameMapData(WdfArchive wdf, string name, byte[] grid, ITextureFactory textures)
    {
        _wdf = wdf;
        _textureFactory = textures;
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

        Portals = ReadPortals(wdf.Read("vh/map/" + name + ".portals"), name);

        var covers = new List<Cover>();
        _coverFrames = [];
        var coverFile = wdf.Read("vh/map/" + name + ".covers");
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

    public ITexture? Piece(int px, int py)
    {
        if (px < 0 || py < 0 || px >= PiecesW || py >= PiecesH) return null;
        int id = _pieces[px + py * PiecesW];
        if (_textures.TryGetValue(id, out var cached)) return cached;
        var tex = Decode("vh/map/" + Name + "/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg");
        _textures[id] = tex;
        return tex;
    }

    /// <summary>Whether the slot's picture was already tried (loaded or failed); loads nothing.</summary>
    public bool HasPiece(int px, int py) =>
        px >= 0 && py >= 0 && px < PiecesW && py < PiecesH && _textures.ContainsKey(_pieces[px + py * PiecesW]);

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

    /// <summary>The cover's picture at this time; none when the frame lies past the frame list.</summary>
    public ITexture? CoverFrame(ref Cover cover, float seconds)
    {
        long i = 0;
        if (cover.FrameCount >= 2 && cover.Interval >= 1)
        {
            float q = seconds * 1000f / cover.Interval;
            if (!float.IsFinite(q)) return null;
            i = (long)q % cover.FrameCount;
        }
        long at = cover.FrameStart + i;
        if (at < 0 || at >= _coverFrames.Length) return null;
        int id = _coverFrames[at];
        if (_coverTextures.TryGetValue(id, out var cached)) return cached;
        var tex = Decode("vh/map/" + Name + "/c" + id.ToString(CultureInfo.InvariantCulture) + ".png");
        _coverTextures[id] = tex;
        return tex;
    }

    public int CoverTextureCount => _coverTextures.Count;

    public ITexture? Minimap
    {
        get
        {
            if (_minimapRead) return _minimap;
            _minimapRead = true;
            _minimap = Decode("vh/map/" + Name + ".mini.jpg");
            return _minimap;
        }
    }

    /// <summary>Drops every cached piece picture except those of the given slots (px + py·PiecesW).</summary>
    public void Trim(IEnumerable<int> keepSquares)
    {
        var keep = new HashSet<int>();
        foreach (int slot in keepSquares)
            if (slot >= 0 && slot < _pieces.Length) keep.Add(_pieces[slot]);
        foreach (var id in _textures.Keys.ToArray())
        {
            if (keep.Contains(id)) continue;
            _textures[id]?.Dispose();
            _textures.Remove(id);
        }
    }

    /// <summary>Drops every cached cover picture that is missing or not among keep.</summary>
    public void TrimCovers(IEnumerable<ITexture> keep)
    {
        var kept = new HashSet<ITexture>(keep, ReferenceEqualityComparer.Instance);
        foreach (var (id, tex) in _coverTextures.ToArray())
        {
            if (tex != null && kept.Contains(tex)) continue;
            tex?.Dispose();
            _coverTextures.Remove(id);
        }
    }

    /// <summary>Releases every picture; the parsed grid, portals and covers stay.</summary>
    public void Release()
    {
        Trim([]);
        TrimCovers([]);
        _minimap?.Dispose();
        _minimap = null;
        _minimapRead = false;
    }

    private ITexture? Decode(string path) => Pictures.Read(_wdf, path, _textureFactory);
}
