using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.World.Flight;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

/// <summary>
/// The world renderer. The hero stands at the centre of the view and everything else is drawn
/// relative to the hero's shown (glided) cell: the map art pieces and the fallback grid on the
/// world canvas, scenery covers and characters in the world scene, markers, labels, ground items,
/// rings and aim art on the world overlay. It has no per-frame callbacks of its own: the world
/// controller calls <see cref="Tick"/> once a frame, and everything it shows is refreshed there.
/// </summary>
/// <remarks>
/// Spaces: a cell offset (dx, dy) from the hero's shown cell is drawn at <see cref="Project"/>
/// (view units, y up); map pixels are the map art's pixels, 1.5 view units each, with y down.
/// Main thread only.
/// </remarks>
public sealed partial class WorldView
{
    public const float TileW = ViewGeometry.TileW, TileH = ViewGeometry.TileH;
    public const float CharacterHeight = 230;
    public const float ViewPitch = 30;
    public const float PieceScale = ViewGeometry.PieceScale;
    public const int PieceLoadsPerFrame = 6;
    public const int CoveredLoadsPerFrame = 24;
    public const int CoverRadius = 45;
    public const int CoverTextureBudget = 200;
    public const float CoverSlice = 0.02f;
    public const float CharacterSlice = 0.6f;
    public const float CharacterDepthBias = 0.5f;
    public const float HeroDepthBias = 0.4f;
    public const float FrontAtHero = DepthLayers.FrontAtHero, FrontPerCell = DepthLayers.FrontPerCell, FrontMin = DepthLayers.FrontMin, FrontMax = DepthLayers.FrontMax;
    public const float ModelDepthScale = 0.1f;

    private const float PiecePixels = GameMapData.PieceSize;
    // Covers farther than this past the view's edge are rejected before their pictures are fetched.
    private const float CoverMargin = 1024;

    public static readonly UiColor Ground = new(0.16f, 0.2f, 0.14f, 1);
    public static readonly UiColor GridLine = new(0.24f, 0.29f, 0.2f, 1);

    /// <summary>The order of layering: by key, then by tie (unsigned).</summary>
    public static readonly Comparison<Layered> BackToFront = DepthLayers.BackToFront;

    private readonly Game.World _world;
    private readonly ViewClock _clock;
    private readonly DepthLayers _layers;
    private readonly WarnOnce _warnings = new();
    private readonly JumpsAndFlight _flight;
    private readonly DrawnCells _cells;
    private readonly WorldSources _sources;
    private readonly IWorldStage _stage;
    private readonly UiNode _root, _ground, _pieceLayer, _overlay, _dropLayer, _layer;
    private readonly RawImage _grid;
    private readonly Sprite _circle;

    private GameMapData? _map;
    private readonly Dictionary<int, RawImage> _pieces = [];
    private readonly Stack<RawImage> _piecePool = new();
    private readonly HashSet<int> _keep = [];
    private readonly List<int> _dropKeys = [];
    private bool _groundShown;
    private uint _failedMapId;


    private readonly List<IStageQuad> _coverQuads = [];
    private readonly List<int> _nearCovers = [];
    private readonly List<ITexture> _coverKeep = [];

    /// <summary>Builds the layout: "World" with "Ground" and "MapPieces" on the world canvas, "WorldOverlay" with "Drops" and "Entities" on the overlay.</summary>
    /// <param name="time">The frame clock; the kit's when none is given.</param>
    /// <param name="stage">The world scene; when none is given, the world camera's scene, or without a camera a flat one on the world canvas.</param>
    /// <param name="sources">Packs, resources and clocks; the app's when none are given.</param>
    public WorldView(Canvas worldCanvas, Canvas overlay, Game.World world, FrameTime? time = null, IWorldStage? stage = null, WorldSources? sources = null)
    {
        _world = world;
        _clock = new ViewClock(time);
        _sources = sources ?? new WorldSources();
        _flight = new JumpsAndFlight(world, _clock, _sources);
        _cells = new DrawnCells(world, _clock, _flight);
        _cells.HeroStepped += HeroStepped;
        var centre = new Vector2(0.5f, 0.5f);

        _root = UiKit.Stretch("World", worldCanvas.Node, Ground);
        _ground = UiKit.Stretch("Ground", _root);
        _grid = _ground.AddComponent<RawImage>();
        _grid.Texture = UiKit.Textures.Create(GridPixels(), TextureDesc.Generated with { Wrap = WrapMode.Repeat });
        _ground.AddComponent<TapCatcher>().OnTap = TapGround;
        _pieceLayer = UiKit.Rect("MapPieces", _root, centre, centre);
        _stage = stage ?? (worldCanvas.WorldCamera is { } camera ? new SceneStage(camera, worldCanvas, _root) : new UiWorldStage(_root));
        _layers = new DepthLayers(_stage, _cells);

        _overlay = UiKit.Stretch("WorldOverlay", overlay.Node);
        _dropLayer = UiKit.Rect("Drops", _overlay, centre, centre);
        _layer = UiKit.Rect("Entities", _overlay, centre, centre);

        _circle = new Sprite(UiKit.Textures.Create(CirclePixels(), TextureDesc.Generated), new UiRect(0, 0, 64, 64), centre, 100, isDisc: true);
        _hero = NewMarker();
        _hero.Body.Color = UiKit.Accent;
        _hero.Body.RaycastTarget = false;
        _hero.HpFill.Parent!.SetActive(false);
        _flashArt = new GroundArt[4];
        _flashes = new AimFlash[4];
    }

    /// <summary>The world scene the view places its objects in.</summary>
    public IWorldStage Stage => _stage;

    /// <summary>Shows or hides the whole view: "World", "WorldOverlay" and the world scene's roots.</summary>
    public bool Visible
    {
        set
        {
            _root.SetActive(value);
            _overlay.SetActive(value);
            _stage.Active = value;
        }
    }

    /// <summary>The map whose art is drawn now; none before a map is drawn.</summary>
    public GameMapData? Map => _map;

    /// <summary>Every piece around the hero has been shown (or is absent from the pack) since the last map change.</summary>
    public bool MapReady => _groundShown;

    /// <summary>A map is wanted but the map pack has no data for it.</summary>
    public bool MapMissing { get; private set; }

    /// <summary>A tap on the ground away from every entity: the cell.</summary>
    public Action<int, int>? OnTileTapped;

    /// <summary>A tap on an entity's marker, or on the ground within a cell of it.</summary>
    public Action<Entity>? OnEntityTapped;

    /// <summary>The hero's shown (glided) cell.</summary>
    public Vector2 HeroShown => _cells.Hero;

    private float Now => _clock.Now;

    private float GameTime => _clock.GameTime;

    private float Delta => _clock.Delta;

    private float UnscaledDelta => _clock.UnscaledDelta;

    // ---- geometry ----

    /// <summary>Where a cell offset from the hero's shown cell is drawn, in view units from the centre (y up).</summary>
    public static Vector2 Project(float dx, float dy) => ViewGeometry.Project(dx, dy);

    public static Vector2 Project(Vector2 d) => ViewGeometry.Project(d);

    /// <summary>A cell in map pixels of the art (y down), before the art is centred in its piece grid.</summary>
    public static Vector2 MapPixels(Vector2 cell) => ViewGeometry.MapPixels(cell);

    /// <summary>The inverse of <see cref="MapPixels"/>.</summary>
    public static Vector2 CellOfPixels(Vector2 px) => ViewGeometry.CellOfPixels(px);

    /// <summary>Half the view's size in map pixels, for a "World" rect of the given size.</summary>
    public static Vector2 HalfSize(Vector2 root) => ViewGeometry.HalfSize(root);

    /// <summary>The grid's texture rect (origin at the lower left, one repeat per cell) that centres the shown cell's diamond in a w x h rect.</summary>
    public static UiRect GridRect(Vector2 shown, float w, float h) => ViewGeometry.GridRect(shown, w, h);

    /// <summary>The depth in front of the layered objects for a depth key (cell sum).</summary>
    public float Front(float depthKey) => _layers.Front(depthKey);

    /// <summary>The cell sum that orders markers: the hero's server cell for the hero's marker, the entity's cell otherwise, 0 for a gone entity.</summary>
    public int Depth(Marker marker)
    {
        if (marker == _hero) return _world.HeroX + _world.HeroY;
        return _world.Entities.TryGetValue(marker.Id, out var e) ? e.X + e.Y : 0;
    }

    private Vector2 ViewSize => _root.Rect.Size;

    // ---- frame ----

    /// <summary>The whole per-frame update, in a fixed order.</summary>
    public void Tick()
    {
        _cells.TickHero();
        PlaceGrid();
        TickGround();
        TickCovers();
        if (_world.Version != _drawnVersion) SyncMarkers();
        BlinkCrimeNames();
        _flight.TickHover(HeroDead);
        PlaceMarkers();
        TickPortals();
        TickQuestRing();
        TickAim();
        TickDrops();
        TickCharacters();
        TickLeaders();
        TickEffects();
        _layers.Apply();
        TickAuras();
        TickFloaters();
    }

    private void PlaceGrid()
    {
        var size = _ground.Rect.Size;
        var r = GridRect(_cells.Hero, size.X, size.Y);
        // The raw image's texture rect starts at the picture's top; the pattern is symmetric upside down.
        var uv = new UiRect(r.X, 1 - r.Y - r.Height, r.Width, r.Height);
        if (uv != _grid.UvRect) _grid.UvRect = uv;
    }

    // ---- ground ----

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

    private void TickGround()
    {
        if (_world.MapId != _failedMapId) _failedMapId = 0;
        var wanted = WantedMap();
        if (wanted != _map)
        {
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
        var c = map.CellToPixel(_cells.Hero.X, _cells.Hero.Y);
        var half = HalfSize(ViewSize);
        int row0 = Math.Max((int)MathF.Floor((c.Y - half.Y) / PiecePixels) - 1, 0);
        int row1 = Math.Min(map.PiecesH - 1, (int)MathF.Floor((c.Y + half.Y) / PiecePixels) + 1);
        int col0 = Math.Max((int)MathF.Floor((c.X - half.X) / PiecePixels) - 1, 0);
        int col1 = Math.Min(map.PiecesW - 1, (int)MathF.Floor((c.X + half.X) / PiecePixels) + 1);
        int cap = _groundShown ? PieceLoadsPerFrame : CoveredLoadsPerFrame;
        int loads = 0, skipped = 0;
        _keep.Clear();
        for (int py = row0; py <= row1; py++)
            for (int px = col0; px <= col1; px++)
            {
                int key = py * map.PiecesW + px;
                _keep.Add(key);
                if (!_pieces.TryGetValue(key, out var image))
                {
                    if (!map.HasPiece(px, py))
                    {
                        if (loads >= cap)
                        {
                            skipped++;
                            continue;
                        }
                        loads++;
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
        if (skipped == 0) _groundShown = true;
        // The grid shows only where no art is drawn; a map whose art is wholly missing keeps it.
        _grid.Color = _groundShown && _pieces.Count == 0 ? UiColor.White : UiColor.Clear;
        if (_pieces.Count > _keep.Count)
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

    /// <summary>How many pieces are shown and how many wait in the pool.</summary>
    internal (int Shown, int Pooled) PieceCounts => (_pieces.Count, _piecePool.Count);

    // ---- covers ----

    private void TickCovers()
    {
        int n = 0;
        if (_map != null)
        {
            var map = _map;
            float t = GameTime;
            float s = _stage.WorldScale;
            _coverKeep.Clear();
            var c = map.CellToPixel(_cells.Hero.X, _cells.Hero.Y);
            var half = HalfSize(ViewSize);
            map.CoversNear((int)MathF.Round(_cells.Hero.X), (int)MathF.Round(_cells.Hero.Y), CoverRadius, _nearCovers);
            var covers = map.Covers;
            for (int k = 0; k < _nearCovers.Count; k++)
            {
                int i = _nearCovers[k];
                var cover = covers[i];
                var anchor = map.CellToPixel(cover.X, cover.Y);
                if (MathF.Abs(anchor.X - c.X) > half.X + CoverMargin || MathF.Abs(anchor.Y - c.Y) > half.Y + CoverMargin) continue;
                var picture = CoverFrame(map, ref cover, t);
                if (picture == null) continue;
                var corner = new Vector2(anchor.X - cover.OffsetX, anchor.Y - cover.OffsetY);
                if (!InView(corner, picture, c, half)) continue;
                _coverKeep.Add(picture);
                DrawQuad(ref n, picture, corner, c, cover.X + cover.Y, (uint)i, s);
            }
            if (map.CoverTextureCount > CoverTextureBudget) map.TrimCovers(_coverKeep);
            DrawTerrainNpcs(map, ref n, t, c, half, s);
        }
        for (int k = n; k < _coverQuads.Count; k++) _coverQuads[k].Active = false;
    }

    private ITexture? CoverFrame(GameMapData map, ref Cover cover, float t)
    {
        try
        {
            return map.CoverFrame(ref cover, t);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            LogOnce("cover " + cover.X + "," + cover.Y + " of " + map.Name, e.Message);
            return null;
        }
    }

    private void DrawTerrainNpcs(GameMapData map, ref int n, float t, Vector2 c, Vector2 half, float s)
    {
        foreach (var e in _world.Entities.Values)
        {
            if (!e.Gate || TerrainNpc.Of(e.Mesh / 10) is not { } parts) continue;
            for (int j = 0; j < parts.Count; j++)
            {
                var part = parts[j];
                var frames = part.Frames;
                var picture = frames[frames.Length > 1 ? (int)((long)(t * 5) % frames.Length) : 0];
                int x = e.X + part.Dx, y = e.Y + part.Dy;
                var corner = map.CellToPixel(x, y) + new Vector2(part.OffsetX, part.OffsetY);
                if (!InView(corner, picture, c, half)) continue;
                DrawQuad(ref n, picture, corner, c, x + y, e.Id + (uint)j, s);
            }
        }
    }

    /// <summary>Whether a picture with its top-left corner there overlaps the view rectangle (touching edges count).</summary>
    private static bool InView(Vector2 corner, ITexture picture, Vector2 c, Vector2 half) =>
        corner.X <= c.X + half.X && corner.X + picture.Width >= c.X - half.X
        && corner.Y <= c.Y + half.Y && corner.Y + picture.Height >= c.Y - half.Y;

    private void DrawQuad(ref int n, ITexture picture, Vector2 corner, Vector2 c, float key, uint tie, float s)
    {
        if (n == _coverQuads.Count) _coverQuads.Add(_stage.NewCoverQuad());
        var quad = _coverQuads[n++];
        var view = new Vector2((corner.X - c.X) * PieceScale, (corner.Y - c.Y) * -PieceScale);
        Layer(quad, _stage.WorldPoint(view), key, tie, CoverSlice);
        quad.FaceCamera(new Vector3(s * picture.Width * PieceScale, s * picture.Height * PieceScale, 1));
        quad.Picture = picture;
        quad.Active = true;
    }

    // ---- depth layering ----

    /// <summary>Queues a 3D object for this frame's layering at its world point.</summary>
    public void Layer(IStageObject t, Vector3 at, float key, uint tie, float slice) => _layers.Layer(t, at, key, tie, slice);

    /// <summary>How many objects the last layering placed and the depth it reached.</summary>
    internal (int Count, float Depth) LastLayering => _layers.LastLayering;

    // ---- taps ----

    private void TapGround(PointerEvent e)
    {
        if (!_layer.ScreenToLocal(e.Position, out var local)) return;
        var cell = TappedCell(_cells.Hero, local);
        var hit = _world.At(cell.X, cell.Y, 1);
        if (hit != null) OnEntityTapped?.Invoke(hit);
        else OnTileTapped?.Invoke(cell.X, cell.Y);
    }

    /// <summary>The cell under a point of the "Entities" rect (view units from the centre), halves rounding to even.</summary>
    public static (int X, int Y) TappedCell(Vector2 shown, Vector2 local) => ViewGeometry.TappedCell(shown, local);

    // ---- generated pictures ----

    /// <summary>One cell of the fallback grid: a diamond outline on the ground colour, 96 x 48; drawn repeating.</summary>
    internal static PixelBuffer GridPixels()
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

    /// <summary>A 64 x 64 white disc with a grey rim and a one-pixel soft edge.</summary>
    internal static PixelBuffer CirclePixels()
    {
        var px = new PixelBuffer(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                byte grey = r > 27 ? UiColor.ToByte(0.55f) : (byte)255;
                px.Set(x, y, grey, grey, grey, UiColor.ToByte(Math.Clamp(32 - r, 0, 1)));
            }
        return px;
    }

    /// <summary>Logs a missing or damaged resource once per path.</summary>
    private void LogOnce(string path, string why) => _warnings.Warn(path, why);
}
