using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.World.Aim;
using Varnhold.App.World.Drops;
using Varnhold.App.World.Effects;
using Varnhold.App.World.Flight;
using Varnhold.App.World.Ground;
using Varnhold.App.World.Markers;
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
    public const float CharacterHeight = ViewGeometry.CharacterHeight;
    public const float ViewPitch = ViewGeometry.ViewPitch;
    public const float PieceScale = ViewGeometry.PieceScale;
    public const int PieceLoadsPerFrame = GroundLayer.PieceLoadsPerFrame;
    public const int CoveredLoadsPerFrame = GroundLayer.CoveredLoadsPerFrame;
    public const int CoverRadius = SceneryCovers.CoverRadius;
    public const int CoverTextureBudget = SceneryCovers.CoverTextureBudget;
    public const float CoverSlice = SceneryCovers.CoverSlice;
    public const float CharacterSlice = DepthLayers.CharacterSlice;
    public const float CharacterDepthBias = DepthLayers.CharacterDepthBias;
    public const float HeroDepthBias = DepthLayers.HeroDepthBias;
    public const float FrontAtHero = DepthLayers.FrontAtHero, FrontPerCell = DepthLayers.FrontPerCell, FrontMin = DepthLayers.FrontMin, FrontMax = DepthLayers.FrontMax;
    public const float ModelDepthScale = DepthLayers.ModelDepthScale;

    public static readonly UiColor Ground = GroundLayer.Ground;
    public static readonly UiColor GridLine = GroundLayer.GridLine;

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
    private readonly UiNode _root, _overlay, _dropLayer, _layer;
    private readonly GroundLayer _ground;
    private readonly SceneryCovers _covers;
    private readonly Sprite _circle;
    private readonly DropIcons _drops;
    private readonly GroundRings _rings;
    private readonly SkillAim _aim;
    private readonly EffectPlayer _effects;
    private readonly EffectQueues _queues;
    private readonly EffectWarmer _warmer;
    private readonly StatusAuras _auras;
    private readonly FloatingTexts _floaters;
    private readonly EntityMarkers _markers;
    private readonly LeaderBadges _badges;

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
        _ground = new GroundLayer(world, _sources, _cells, _root, TapGround);
        _stage = stage ?? (worldCanvas.WorldCamera is { } camera ? new SceneStage(camera, worldCanvas, _root) : new UiWorldStage(_root));
        _layers = new DepthLayers(_stage, _cells);
        _covers = new SceneryCovers(world, _clock, _stage, _layers, _cells, _root, _warnings);

        _overlay = UiKit.Stretch("WorldOverlay", overlay.Node);
        _dropLayer = UiKit.Rect("Drops", _overlay, centre, centre);
        _layer = UiKit.Rect("Entities", _overlay, centre, centre);

        _circle = new Sprite(UiKit.Textures.Create(CirclePixels(), TextureDesc.Generated), new UiRect(0, 0, 64, 64), centre, 100, isDisc: true);
        _drops = new DropIcons(world, _sources, _cells, _dropLayer, _circle, item => OnDropTapped?.Invoke(item));
        _rings = new GroundRings(_clock, _cells, _dropLayer, _circle, (x, y) => OnPortalTapped?.Invoke(x, y));
        _floaters = new FloatingTexts(world, _clock, _cells, _layer);
        _floaters.DelayedHit += Hurt;
        _markers = new EntityMarkers(world, _clock, _cells, _flight, this, _floaters, _layer, _circle, e => OnEntityTapped?.Invoke(e));
        _badges = new LeaderBadges(world, _clock, _sources, _markers);
        _aim = new SkillAim(world, _clock, _sources, _cells, _dropLayer);
        _effects = new EffectPlayer(world, _clock, _sources, _stage, _layers, _cells, _flight, _flight, _root);
        _queues = new EffectQueues(world, _clock, _sources, _effects);
        _warmer = new EffectWarmer(world, _sources);
        _auras = new StatusAuras(world, _clock, _sources, _stage, _layers, _cells, this, _root);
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
    public GameMapData? Map => _ground.Map;

    /// <summary>Every piece around the hero has been shown (or is absent from the pack) since the last map change.</summary>
    public bool MapReady => _ground.MapReady;

    /// <summary>A map is wanted but the map pack has no data for it.</summary>
    public bool MapMissing => _ground.MapMissing;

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

    // ---- frame ----

    /// <summary>The whole per-frame update, in a fixed order.</summary>
    public void Tick()
    {
        _cells.TickHero();
        _ground.Tick();
        _covers.Tick(_ground.Map);
        _markers.Resync();
        _markers.BlinkCrimeNames();
        _flight.TickHover(HeroDead);
        _markers.Place(Target?.Invoke() ?? 0, AlwaysShowNames);
        _rings.TickPortals(_ground.Map);
        _rings.TickQuestRing(QuestRing);
        _aim.Tick(HeroDead);
        _drops.Tick();
        TickCharacters();
        _badges.Tick();
        _warmer.Tick();
        _queues.Tick();
        _floaters.ReleaseDue();
        _effects.Tick();
        _layers.Apply();
        _auras.Tick();
        _floaters.Tick();
    }

    /// <summary>How many pieces are shown and how many wait in the pool.</summary>
    internal (int Shown, int Pooled) PieceCounts => _ground.PieceCounts;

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
