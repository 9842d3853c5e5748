using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// One map's data (<see cref="MapLayout"/>) with its pictures, cached (failures as null) until
/// trimmed. Pieces are asked for (<see cref="AskPiece"/>) and decoded through the decode queue, and
/// come in when the main thread takes them (<see cref="TakeDecoded"/>), a budgeted few a frame;
/// the minimap is decoded through the queue too and comes in when next asked for after; covers, and
/// pieces fetched with <see cref="Piece"/> before they came in, are decoded on the caller's thread.
/// </summary>
public sealed class GameMapData : MapLayout
{
    private readonly Dictionary<int, ITexture?> _coverTextures = new();
    private readonly WdfArchive _wdf;
    private readonly ITextureFactory _textureFactory;
    private readonly IDecodeQueue _decodes;
    private readonly Dictionary<int, ITexture?> _textures = new();
    // Picture ids asked for and not in yet; a result whose id left this set (trimmed, cancelled) is dropped.
    private readonly HashSet<int> _asked = [];
    private readonly ConcurrentQueue<(int Generation, int Id, PixelBuffer? Pixels)> _decoded = new();
    private readonly HashSet<int> _trimKeep = [];
    private readonly List<int> _trimDrop = [];
    // Bumped by a cancel: work posted before it neither decodes nor delivers.
    private int _generation;
    private ITexture? _minimap;
    private bool _minimapAsked, _minimapIn;
    // Set by the decode of the minimap, taken by the main thread; a box, so a missing picture comes in too.
    private StrongBox<PixelBuffer?>? _minimapDecoded;

    /// <summary>Parses the grid bytes already read and reads the map's portal and cover files.</summary>
    public GameMapData(WdfArchive wdf, string name, byte[] grid, ITextureFactory textures, IDecodeQueue? decodes = null)
        : base(name, grid, wdf.Read)
    {
        _wdf = wdf;
        _textureFactory = textures;
        _decodes = decodes ?? InlineDecodes.Instance;
    }

    /// <summary>The slot's picture, decoded now on this thread when it has not come in; null outside the grid or when missing.</summary>
    public ITexture? Piece(int px, int py)
    {
        int id = PieceId(px, py);
        if (id < 0) return null;
        if (_textures.TryGetValue(id, out var cached)) return cached;
        _asked.Remove(id);
        var tex = Decode(PiecePath(id));
        _textures[id] = tex;
        return tex;
    }

    /// <summary>Whether the slot's picture was already tried (loaded or failed); loads nothing.</summary>
    public bool HasPiece(int px, int py) => PieceId(px, py) is var id and >= 0 && _textures.ContainsKey(id);

    /// <summary>
    /// Whether the slot's picture is in (loaded or failed, or the slot lies outside the grid), so
    /// <see cref="Piece"/> answers it without decoding; when not, asks for it unless it was asked for.
    /// </summary>
    public bool AskPiece(int px, int py)
    {
        int id = PieceId(px, py);
        if (id < 0 || _textures.ContainsKey(id)) return true;
        if (_asked.Add(id)) Post(PiecePath(id), (generation, pixels) => _decoded.Enqueue((generation, id, pixels)));
        return false;
    }

    /// <summary>Pictures asked for that have not come in.</summary>
    public int Waiting => _asked.Count;

    /// <summary>
    /// Makes textures of at most <paramref name="most"/> decoded pictures (missing ones cost
    /// nothing and do not count) and answers how many it made. Main thread.
    /// </summary>
    public int TakeDecoded(int most)
    {
        int made = 0;
        while (made < most && _decoded.TryDequeue(out var next))
        {
            if (next.Generation != _generation || !_asked.Remove(next.Id)) continue;
            var tex = next.Pixels == null ? null : _textureFactory.Create(next.Pixels);
            _textures[next.Id] = tex;
            if (tex != null) made++;
        }
        return made;
    }

    /// <summary>Drops every picture asked for and not in yet; what is decoding now is thrown away when it ends.</summary>
    public void CancelLoads()
    {
        Interlocked.Increment(ref _generation);
        _asked.Clear();
        _decoded.Clear();
        _minimapDecoded = null;
        _minimapAsked = _minimapIn;
    }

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

    /// <summary>The map's small picture; none while it decodes (the first ask starts it) or when it is missing. Main thread.</summary>
    public ITexture? Minimap
    {
        get
        {
            if (_minimapIn) return _minimap;
            if (!_minimapAsked)
            {
                _minimapAsked = true;
                Post(MinimapPath, (generation, pixels) =>
                {
                    if (generation == Volatile.Read(ref _generation)) Volatile.Write(ref _minimapDecoded, new StrongBox<PixelBuffer?>(pixels));
                });
            }
            if (Interlocked.Exchange(ref _minimapDecoded, null) is not { } decoded) return null;
            _minimapIn = true;
            _minimap = decoded.Value == null ? null : _textureFactory.Create(decoded.Value);
            return _minimap;
        }
    }

    /// <summary>Drops every cached piece picture except those of the given slots (px + py·PiecesW), and every ask for another.</summary>
    public void Trim(IEnumerable<int> keepSquares)
    {
        _trimKeep.Clear();
        foreach (int slot in keepSquares)
            if (PieceIdAt(slot) is var id and >= 0) _trimKeep.Add(id);
        _trimDrop.Clear();
        foreach (var id in _textures.Keys)
            if (!_trimKeep.Contains(id)) _trimDrop.Add(id);
        foreach (var id in _trimDrop)
        {
            _textures[id]?.Dispose();
            _textures.Remove(id);
        }
        _trimDrop.Clear();
        foreach (var id in _asked)
            if (!_trimKeep.Contains(id)) _trimDrop.Add(id);
        foreach (var id in _trimDrop) _asked.Remove(id);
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

    /// <summary>Releases every picture and cancels every load; the parsed grid, portals and covers stay.</summary>
    public void Release()
    {
        CancelLoads();
        Trim([]);
        TrimCovers([]);
        _minimap?.Dispose();
        _minimap = null;
        _minimapIn = _minimapAsked = false;
    }

    private ITexture? Decode(string path) => Pictures.Read(_wdf, path, _textureFactory);

    // The decode hands its pixels (none for a missing or damaged picture) with the generation it was posted in.
    private void Post(string path, Action<int, PixelBuffer?> deliver)
    {
        int generation = _generation;
        _decodes.Post(() =>
        {
            if (generation != Volatile.Read(ref _generation)) return;
            PixelBuffer? pixels;
            try
            {
                pixels = Pictures.ReadPixels(_wdf, path);
            }
            catch (Exception e)
            {
                // Off the main thread nothing else would catch it: the picture shows as missing.
                Log.Warning("Pictures: " + path + " unreadable; shown as missing: " + e.Message);
                pixels = null;
            }
            deliver(generation, pixels);
        });
    }
}
