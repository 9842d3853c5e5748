using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// One map's data (<see cref="MapLayout"/>) with its pictures, decoded on demand and cached
/// (failures as null) until trimmed.
/// </summary>
public sealed class GameMapData : MapLayout
{
    private readonly Dictionary<int, ITexture?> _coverTextures = new();
    private readonly WdfArchive _wdf;
    private readonly ITextureFactory _textureFactory;
    private readonly Dictionary<int, ITexture?> _textures = new();
    private ITexture? _minimap;
    private bool _minimapRead;

    /// <summary>Parses the grid bytes already read and reads the map's portal and cover files.</summary>
    public GameMapData(WdfArchive wdf, string name, byte[] grid, ITextureFactory textures) : base(name, grid, wdf.Read)
    {
        _wdf = wdf;
        _textureFactory = textures;
    }

    public ITexture? Piece(int px, int py)
    {
        int id = PieceId(px, py);
        if (id < 0) return null;
        if (_textures.TryGetValue(id, out var cached)) return cached;
        var tex = Decode(PiecePath(id));
        _textures[id] = tex;
        return tex;
    }

    /// <summary>Whether the slot's picture was already tried (loaded or failed); loads nothing.</summary>
    public bool HasPiece(int px, int py) => PieceId(px, py) is var id and >= 0 && _textures.ContainsKey(id);

    /// <summary>The cover's picture at this time; none when the frame lies past the frame list.</summary>
    public ITexture? CoverFrame(ref Cover cover, float seconds)
    {
        int id = CoverFrameId(ref cover, seconds);
        if (id < 0) return null;
        if (_coverTextures.TryGetValue(id, out var cached)) return cached;
        var tex = Decode(CoverPath(id));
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
            _minimap = Decode(MinimapPath);
            return _minimap;
        }
    }

    /// <summary>Drops every cached piece picture except those of the given slots (px + py·PiecesW).</summary>
    public void Trim(IEnumerable<int> keepSquares)
    {
        var keep = new HashSet<int>();
        foreach (int slot in keepSquares)
            if (PieceIdAt(slot) is var id and >= 0) keep.Add(id);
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
