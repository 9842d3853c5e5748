using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Ground;

/// <summary>
/// The ground under the hero: the map art's pieces of 256 x 256 map pixels around the view, asked
/// for off the main thread and shown as they come in, a few new pictures a frame (more while the
/// map-loading cover hides the view), pooled when they leave it; and the repeating grid that shows
/// where no art is drawn and catches taps on the ground.
/// </summary>
internal sealed class GroundLayer
{
    // New pictures a frame: each costs its first draw's copy to the device.
    public const int PieceLoadsPerFrame = 6;
    public const int CoveredLoadsPerFrame = 8;
    private const float PiecePixels = GameMapData.PieceSize;
    private const float PieceScale = ViewGeometry.PieceScale;

    public static readonly UiColor Ground = new(0.16f, 0.2f, 0.14f, 1);
    public static readonly UiColor GridLine = new(0.24f, 0.29f, 0.2f, 1);

    private readonly Game.World _world;
    private readonly WorldSources _sources;
    private readonly IDrawnCells _cells;
    private readonly UiNode _root, _ground, _pieceLayer;
    private readonly RawImage _grid;
    private GameMapData? _map;
    private readonly Dictionary<int, RawImage> _pieces = [];
    private readonly Stack<RawImage> _piecePool = new();
    private readonly HashSet<int> _keep = [];
    private readonly List<int> _dropKeys = [];
    private bool _groundShown;
    private uint _failedMapId;

    /// <summary>Builds "Ground" (the grid, which takes the taps) and "MapPieces" in the "World" rect.</summary>
    public GroundLayer(Game.World world, WorldSources sources, IDrawnCells cells, UiNode root, Action<PointerEvent> onTap)
    {
        _world = world;
        _sources = sources;
        _cells = cells;
        _root = root;
        var centre = new Vector2(0.5f, 0.5f);
        _ground = UiKit.Stretch("Ground", root);
        _grid = _ground.AddComponent<RawImage>();
        _grid.Texture = UiKit.Textures.Create(GridPixels(), TextureDesc.Generated with { Wrap = WrapMode.Repeat });
        _ground.AddComponent<TapCatcher>().OnTap = onTap;
        _pieceLayer = UiKit.Rect("MapPieces", root, centre, centre);
    }

    /// <summary>The map whose art is drawn now; none before a map is drawn.</summary>
    public GameMapData? Map => _map;

    /// <summary>Every piece around the hero has been shown (or is absent from the pack) since the last map change.</summary>
    public bool MapReady => _groundShown;

    /// <summary>A map is wanted but the map pack has no data for it.</summary>
    public bool MapMissing { get; private set; }

    /// <summary>How many pieces are shown and how many wait in the pool.</summary>
    public (int Shown, int Pooled) PieceCounts => (_pieces.Count, _piecePool.Count);

    /// <summary>The frame's ground: the grid under the hero's shown cell, then the pieces around it.</summary>
    public void Tick()
    {
        PlaceGrid();
        TickPieces();
    }

    private void PlaceGrid()
    {
        var size = _ground.Rect.Size;
        var r = ViewGeometry.GridRect(_cells.Hero, size.X, size.Y);
        // The raw image's texture rect starts at the picture's top; the pattern is symmetric upside down.
        var uv = new UiRect(r.X, 1 - r.Y - r.Height, r.Width, r.Height);
        if (uv != _grid.UvRect) _grid.UvRect = uv;
    }

    private GameMapData? WantedMap()
    {
        uint id = _world.MapId;
        if (id == 0 || _sources.Maps() is not { } pack) return null;
        if (id == _failedMapId) return null;
        try
        {
            return pack.Map(id);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The pack logged the damage; the map shows as missing until another map is asked for.
            _failedMapId = id;
            return null;
        }
    }

    private void TickPieces()
    {
        if (_world.MapId != _failedMapId) _failedMapId = 0;
        var wanted = WantedMap();
        if (wanted != _map)
        {
            // The old map's pictures still decoding are not wanted now; a walk back asks again.
            _map?.CancelLoads();
            foreach (var piece in _pieces.Values) Pool(piece);
            _pieces.Clear();
            _map = wanted;
            _groundShown = false;
        }
        if (_map == null)
        {
            _grid.Color = UiColor.White;
            MapMissing = _world.MapId != 0 && (_sources.Maps() != null || _sources.MapError() != null);
            return;
        }
        MapMissing = false;
        var map = _map;
        int cap = _groundShown ? PieceLoadsPerFrame : CoveredLoadsPerFrame;
        int made = map.TakeDecoded(cap);
        int waiting = ShowPieces(map);
        // What was asked for just now may be in already (decoded at once, or quickly): show it this frame.
        if (waiting > 0 && made < cap && map.TakeDecoded(cap - made) > 0) waiting = ShowPieces(map);
        if (waiting == 0) _groundShown = true;
        // The grid shows only where no art is drawn; a map whose art is wholly missing keeps it.
        _grid.Color = _groundShown && _pieces.Count == 0 ? UiColor.White : UiColor.Clear;
        if (_pieces.Count > _keep.Count) DropFarPieces(map);
    }

    /// <summary>Shows and places the visible pieces and one more on every side, row by row, asking for those not in; returns how many are still awaited.</summary>
    private int ShowPieces(GameMapData map)
    {
        var c = map.CellToPixel(_cells.Hero.X, _cells.Hero.Y);
        var half = ViewGeometry.HalfSize(_root.Rect.Size);
        int row0 = Math.Max((int)MathF.Floor((c.Y - half.Y) / PiecePixels) - 1, 0);
        int row1 = Math.Min(map.PiecesH - 1, (int)MathF.Floor((c.Y + half.Y) / PiecePixels) + 1);
        int col0 = Math.Max((int)MathF.Floor((c.X - half.X) / PiecePixels) - 1, 0);
        int col1 = Math.Min(map.PiecesW - 1, (int)MathF.Floor((c.X + half.X) / PiecePixels) + 1);
        int waiting = 0;
        _keep.Clear();
        for (int py = row0; py <= row1; py++)
            for (int px = col0; px <= col1; px++)
            {
                int key = py * map.PiecesW + px;
                _keep.Add(key);
                if (!_pieces.TryGetValue(key, out var image))
                {
                    if (!map.AskPiece(px, py))
                    {
                        waiting++;
                        continue;
                    }
                    var picture = map.Piece(px, py);
                    if (picture == null) continue;
                    image = _piecePool.Count > 0 ? _piecePool.Pop() : NewPiece();
                    image.Texture = picture;
                    image.Node.SetActive(true);
                    _pieces[key] = image;
                }
                image.Node.AnchoredPosition = new Vector2((px * PiecePixels - c.X) * PieceScale, (py * PiecePixels - c.Y) * -PieceScale);
            }
        return waiting;
    }

    /// <summary>Pools the pieces that left the view and lets the map drop the pictures of every other piece.</summary>
    private void DropFarPieces(GameMapData map)
    {
        _dropKeys.Clear();
        foreach (var key in _pieces.Keys)
            if (!_keep.Contains(key)) _dropKeys.Add(key);
        foreach (var key in _dropKeys)
        {
            Pool(_pieces[key]);
            _pieces.Remove(key);
        }
        map.Trim(_keep);
    }

    private void Pool(RawImage piece)
    {
        piece.Node.SetActive(false);
        _piecePool.Push(piece);
    }

    private RawImage NewPiece()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect("Piece", _pieceLayer, centre, centre);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(PiecePixels * PieceScale, PiecePixels * PieceScale);
        var image = node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>One cell of the fallback grid: a diamond outline on the ground colour, 96 x 48; drawn repeating.</summary>
    public static PixelBuffer GridPixels()
    {
        var px = new PixelBuffer(96, 48);
        for (int i = 0; i < 48; i++)
            for (int j = 0; j < 96; j++)
            {
                bool line = MathF.Abs(MathF.Abs(i + 0.5f - 24) / 24 + MathF.Abs(j + 0.5f - 48) / 48 - 1) < 0.04f;
                var c = line ? GridLine : Ground;
                px.Set(j, i, UiColor.ToByte(c.R), UiColor.ToByte(c.G), UiColor.ToByte(c.B), 255);
            }
        return px;
    }
}
