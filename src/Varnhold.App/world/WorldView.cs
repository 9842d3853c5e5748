using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.World.Aim;
using Varnhold.App.World.Characters;
using Varnhold.App.World.Drops;
using Varnhold.App.World.Effects;
using Varnhold.App.World.Flight;
using Varnhold.App.World.Ground;
using Varnhold.App.World.Markers;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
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
/// The view composes pieces that own their state (the drawn cells, the ground and covers, the
/// markers with their labels and texts, the ground items and rings, the aim art, the characters,
/// the effects and auras, the jumps and flight) and runs them in <see cref="Tick"/>'s fixed order;
/// its members delegate to them. The pieces reach each other only through the small interfaces and
/// events it wires here. Spaces are those of <see cref="ViewGeometry"/>. Main thread only.
/// </remarks>
public sealed class WorldView
{
    public enum AimKind { Line = 0, Fan = 1, Area = 2 }

    public enum AimArt { DragonFang = 0, LotusSword = 1, PhoenixFan = 2, DragonSeal = 3, CrimsonMark = 4, JadeLotus = 5, PhoenixSeal = 6 }

    /// <summary>The aimed shape: from the caster's cell toward the aimed cell, an area's radius and the skill's reach (cells).</summary>
    public readonly record struct AimShape(AimKind Kind, AimArt Art, Vector2 From, Vector2 To, float Radius, float Reach);

    // The frame: geometry, ground, covers and depth layering.
    public const float TileW = ViewGeometry.TileW, TileH = ViewGeometry.TileH, PieceScale = ViewGeometry.PieceScale;
    public const float CharacterHeight = ViewGeometry.CharacterHeight, ViewPitch = ViewGeometry.ViewPitch;
    public const int PieceLoadsPerFrame = GroundLayer.PieceLoadsPerFrame, CoveredLoadsPerFrame = GroundLayer.CoveredLoadsPerFrame;
    public const int CoverRadius = SceneryCovers.CoverRadius, CoverTextureBudget = SceneryCovers.CoverTextureBudget;
    public const float CoverSlice = SceneryCovers.CoverSlice, CharacterSlice = DepthLayers.CharacterSlice, ModelDepthScale = DepthLayers.ModelDepthScale;
    public const float CharacterDepthBias = DepthLayers.CharacterDepthBias, HeroDepthBias = DepthLayers.HeroDepthBias;
    public const float FrontAtHero = DepthLayers.FrontAtHero, FrontPerCell = DepthLayers.FrontPerCell, FrontMin = DepthLayers.FrontMin, FrontMax = DepthLayers.FrontMax;
    // Markers, their labels and badges; ground items.
    public const float LabelAfterHit = EntityMarkers.LabelAfterHit, FlashStep = NameColours.FlashStep, DropSize = DropIcons.DropSize;
    public const ulong TeamLeaderFlag = LeaderBadges.TeamLeaderFlag;
    public const int LeaderFps = LeaderBadges.LeaderFps, PoleBarLife = SobLabel.PoleBarLife, PoleTierLife = SobLabel.PoleTierLife;
    public const float LeaderSize = MarkerBadges.LeaderSize, KoBadgeScale = LeaderBadges.KoBadgeScale;
    // Characters.
    public const ulong GhostFlag = CharacterModels.GhostFlag;
    public const float GhostAfter = CharacterModels.GhostAfter, HurtSeconds = CharacterActions.HurtSeconds, StepPause = CharacterSounds.StepPause;
    public const float StepGrace = CharacterStep.StepGrace, HeadingGrace = CharacterStep.HeadingGrace, StrideGrace = CharacterStep.StrideGrace;
    public const float StrideMin = CharacterStep.StrideMin, StrideMax = CharacterStep.StrideMax;
    public const float CorpseHold = CharacterStep.CorpseHold, CorpseFadeSeconds = CharacterStep.CorpseFadeSeconds;
    public const string VortexSpin = MotionRules.VortexSpin;
    // Effects and auras; aim art.
    public const int MaxEffects = EffectPlayer.MaxEffects, MaxAuras = StatusAuras.MaxAuras;
    public const float ArrowPixelsPerSecond = EffectPlayer.ArrowPixelsPerSecond, ArrowLaunchPixels = EffectPlayer.ArrowLaunchPixels;
    public const float ArrowLift = EffectPlayer.ArrowLift, ThrowSpeed = EffectPlayer.ThrowSpeed, GroundUnitsPerCell = EffectQueues.GroundUnitsPerCell;
    public const int HaloKey = StatusAuras.HaloKey, FatalStrikeScreenKey = StatusAuras.FatalStrikeScreenKey, VortexScreenKey = StatusAuras.VortexScreenKey;
    public const float AimOpacity = SkillAim.AimOpacity, AimBrightness = SkillAim.AimBrightness, GroundCell = SkillAim.GroundCell;
    // Jumps, dashes and flight.
    public const float PcPixel = JumpsAndFlight.PcPixel, PcHeight = JumpsAndFlight.PcHeight, FatalDashHold = JumpsAndFlight.FatalDashHold;
    public const float FlyHeight = JumpsAndFlight.FlyHeight, FlyRiseSeconds = JumpsAndFlight.FlyRiseSeconds;
    public const string FatalDash = JumpsAndFlight.FatalDash, FlyHover = JumpsAndFlight.FlyHover, FlyGlide = JumpsAndFlight.FlyGlide,
        FlyShoot = JumpsAndFlight.FlyShoot, FlyFall = JumpsAndFlight.FlyFall, FlyHurt = JumpsAndFlight.FlyHurt;
    private const string DashEffect = "KOTeleport";

    public static readonly UiColor Ground = GroundLayer.Ground, GridLine = GroundLayer.GridLine;
    public static readonly UiColor SobBarBack = SobLabel.SobBarBack, GateFill = SobLabel.GateFill;
    public static readonly Comparison<Layered> BackToFront = DepthLayers.BackToFront;
    public static readonly IReadOnlyDictionary<string, float> ThrowModelYaw = EffectPlayer.ThrowModelYaw;
    public static readonly string[] GemEffects = EffectWarmer.GemEffects, FatalStrikeEffects = EffectWarmer.FatalStrikeEffects;
    public static readonly float FlashSeconds = SkillAim.FlashSeconds;
    public static readonly string[] AimArtFiles = SkillAim.AimArtFiles, Attacks = MotionRules.Attacks;

    private readonly Game.World _world;
    private readonly IWorldStage _stage;
    private readonly UiNode _root, _overlay, _dropsRoot, _layer;
    private readonly FigureHits _figures;
    private readonly JumpsAndFlight _flight;
    private readonly DrawnCells _cells;
    private readonly GroundLayer _ground;
    private readonly DepthLayers _layers;
    private readonly SceneryCovers _covers;
    private readonly DropIcons _drops;
    private readonly GroundRings _rings;
    private readonly CharacterModels _models;
    private readonly CharacterActions _actions;
    private readonly CharacterSounds _sounds;
    private readonly FloatingTexts _floaters;
    private readonly EntityMarkers _markers;
    private readonly LeaderBadges _badges;
    private readonly CharacterStep _characters;
    private readonly SkillAim _aim;
    private readonly EffectPlayer _effects;
    private readonly EffectQueues _queues;
    private readonly EffectWarmer _warmer;
    private readonly StatusAuras _auras;

    /// <summary>
    /// Builds the layout: "World" with "Ground" and "MapPieces" on the world canvas, "WorldOverlay"
    /// with "Entities" on the overlay, and "Drops" on the drops canvas under it (the overlay when none
    /// is given). Apart, the portal rings' pulse redraws the few drops and rings, not every marker.
    /// </summary>
    /// <param name="services">The frame clock and the trace sink.</param>
    /// <param name="stage">The world scene; when none is given, the world camera's scene, or without a camera a flat one on the world canvas.</param>
    /// <param name="sources">Packs, resources and clocks; the app's when none are given.</param>
    public WorldView(Canvas worldCanvas, Canvas overlay, Game.World world, GameServices services, IWorldStage? stage = null, WorldSources? sources = null,
        Canvas? drops = null)
    {
        _world = world;
        var clock = new ViewClock(services.Time);
        var trace = services.Trace;
        var src = sources ?? new WorldSources();
        var warnings = new WarnOnce();
        var centre = new Vector2(0.5f, 0.5f);
        _flight = new JumpsAndFlight(world, clock, src, trace);
        _cells = new DrawnCells(world, clock, _flight, trace);

        _root = UiKit.Stretch("World", worldCanvas.Node, Ground);
        _ground = new GroundLayer(world, src, _cells, _root, TapGround);
        _stage = stage ?? (worldCanvas.WorldCamera is { } camera ? new SceneStage(camera, worldCanvas, _root) : new UiWorldStage(_root));
        _layers = new DepthLayers(_stage, _cells);

        _overlay = UiKit.Stretch("WorldOverlay", overlay.Node);
        _dropsRoot = drops != null ? UiKit.Stretch("WorldDrops", drops.Node) : _overlay;
        var dropLayer = UiKit.Rect("Drops", _dropsRoot, centre, centre);
        _layer = UiKit.Rect("Entities", _overlay, centre, centre);
        var circle = new Sprite(UiKit.Textures.Create(CirclePixels(), TextureDesc.Generated), new UiRect(0, 0, 64, 64), centre, 100, isDisc: true);
        _drops = new DropIcons(world, src, _cells, dropLayer, circle, item => OnDropTapped?.Invoke(item), trace);
        _rings = new GroundRings(clock, _cells, dropLayer, circle, (x, y) => OnPortalTapped?.Invoke(x, y));
        _aim = new SkillAim(world, clock, src, _cells, dropLayer, trace);
        // In front of the markers, items and rings: a tap on a figure's body is a tap on the figure.
        _figures = new FigureHits(world, _layer);
        var figureTaps = UiKit.Stretch("Figures", _overlay, UiColor.Clear).AddComponent<FigureTaps>();
        figureTaps.FigureAt = screen => _layer.ScreenToLocal(screen, out var local) && _figures.At(local, out uint id) ? id : null;
        figureTaps.Tapped = FigureTapped;

        _models = new CharacterModels(world);
        _actions = new CharacterActions(world, clock, _models, _flight, trace);
        _sounds = new CharacterSounds(world, src);
        _floaters = new FloatingTexts(world, clock, _cells, _layer, trace);
        _markers = new EntityMarkers(world, clock, _cells, _flight, _models, _floaters, _layer, circle, e => OnEntityTapped?.Invoke(e));
        _badges = new LeaderBadges(world, clock, src, _markers);
        _covers = new SceneryCovers(world, clock, _stage, _layers, _cells, _markers, _root, warnings);
        var placement = new CharacterPlacement(clock, _stage, _layers, _flight, _root, _figures);
        _characters = new CharacterStep(world, clock, src, _cells, _flight, _flight, _models, _actions, _sounds, placement, _markers, warnings, trace);

        _effects = new EffectPlayer(world, clock, src, _stage, _layers, _cells, _flight, _flight, _root, trace);
        _queues = new EffectQueues(world, clock, src, _effects);
        _warmer = new EffectWarmer(world, src);
        _auras = new StatusAuras(world, clock, src, _stage, _layers, _cells, _models, _markers, _root, trace);

        _cells.HeroStepped += _characters.HeroStepped;
        _floaters.DelayedHit += _actions.Hurt;
        _characters.Purged += _cells.Forget;
        _characters.Purged += _flight.Forget;
    }

    /// <summary>The whole per-frame update, in a fixed order.</summary>
    public void Tick()
    {
        _cells.TickHero();
        _ground.Tick();
        _markers.Resync();
        _covers.Tick(_ground.Map);
        _markers.BlinkCrimeNames();
        _flight.TickHover(HeroDead, _markers);
        _markers.Place(Target?.Invoke() ?? 0, AlwaysShowNames);
        _rings.TickPortals(_ground.Map);
        _rings.TickQuestRing(QuestRing);
        _aim.Tick(HeroDead);
        _drops.Tick();
        _figures.Clear();
        _characters.Tick(HeroDead);
        _markers.SpaceNames();
        _badges.Tick();
        _warmer.Tick();
        _queues.Tick();
        _floaters.ReleaseDue();
        _effects.Tick();
        _layers.Apply();
        _auras.Tick();
        _floaters.Tick();
    }

    // ---- what the controller sets ----

    /// <summary>A tap on the ground away from every entity: the cell.</summary>
    public Action<int, int>? OnTileTapped;

    /// <summary>A tap on an entity's figure or marker, or on the ground within a cell of it.</summary>
    public Action<Entity>? OnEntityTapped;

    /// <summary>A tap on a ground item's icon, with the record the icon was made for.</summary>
    public Action<GroundItem>? OnDropTapped;

    /// <summary>A tap on a portal ring, with the portal's cell.</summary>
    public Action<int, int>? OnPortalTapped;

    /// <summary>The id of the controller's target (its name and life bar always show); none when unset.</summary>
    public Func<uint>? Target;

    /// <summary>Monster names and life bars show all the time, not only for the target and after a hit.</summary>
    public bool AlwaysShowNames;

    /// <summary>Set each frame by the controller: the newcomer road is walking the hero to a step.</summary>
    public bool QuestRing;

    /// <summary>The hero is dead; written by the controller.</summary>
    public bool HeroDead;

    /// <summary>Length of a dash in seconds; the test harness changes it.</summary>
    public float DashTime = 0.15f;

    // ---- the frame, the ground and the layering ----

    /// <summary>The world scene the view places its objects in.</summary>
    public IWorldStage Stage => _stage;

    /// <summary>Shows or hides the whole view: "World", "WorldOverlay" and the world scene's roots.</summary>
    public bool Visible
    {
        set
        {
            _root.SetActive(value);
            _overlay.SetActive(value);
            _dropsRoot.SetActive(value);
            _stage.Active = value;
        }
    }

    /// <inheritdoc cref="GroundLayer.Map"/>
    public GameMapData? Map => _ground.Map;

    /// <inheritdoc cref="GroundLayer.MapReady"/>
    public bool MapReady => _ground.MapReady;

    /// <inheritdoc cref="GroundLayer.MapMissing"/>
    public bool MapMissing => _ground.MapMissing;

    /// <inheritdoc cref="DrawnCells.Hero"/>
    public Vector2 HeroShown => _cells.Hero;

    /// <inheritdoc cref="DrawnCells.SnapHero"/>
    public void SnapHero() => _cells.SnapHero();

    /// <inheritdoc cref="DrawnCells.HeroSettled"/>
    public bool HeroSettled => _cells.HeroSettled;

    public static Vector2 Project(float dx, float dy) => ViewGeometry.Project(dx, dy);
    public static Vector2 Project(Vector2 d) => ViewGeometry.Project(d);
    public static Vector2 MapPixels(Vector2 cell) => ViewGeometry.MapPixels(cell);
    public static Vector2 CellOfPixels(Vector2 px) => ViewGeometry.CellOfPixels(px);
    public static Vector2 HalfSize(Vector2 root) => ViewGeometry.HalfSize(root);
    public static UiRect GridRect(Vector2 shown, float w, float h) => ViewGeometry.GridRect(shown, w, h);
    public static (int X, int Y) TappedCell(Vector2 shown, Vector2 local) => ViewGeometry.TappedCell(shown, local);

    public float Front(float depthKey) => _layers.Front(depthKey);

    public void Layer(IStageObject t, Vector3 at, float key, uint tie, float slice) => _layers.Layer(t, at, key, tie, slice);

    internal (int Count, float Depth) LastLayering => _layers.LastLayering;

    internal (int Shown, int Pooled) PieceCounts => _ground.PieceCounts;

    /// <summary>A tap on a figure: its entity while it is in the world; the hero's own figure takes the tap and does nothing.</summary>
    private void FigureTapped(uint id)
    {
        if (id != _world.HeroId && _world.Entities.TryGetValue(id, out var e)) OnEntityTapped?.Invoke(e);
    }

    /// <summary>The area a figure covers this frame, in view units from the centre; false when it has none.</summary>
    internal bool FigureArea(uint id, out UiRect area) => _figures.AreaOf(id, out area);

    private void TapGround(PointerEvent e)
    {
        if (!_layer.ScreenToLocal(e.Position, out var local)) return;
        var cell = ViewGeometry.TappedCell(_cells.Hero, local);
        var hit = _world.At(cell.X, cell.Y, 1);
        if (hit != null) OnEntityTapped?.Invoke(hit);
        else OnTileTapped?.Invoke(cell.X, cell.Y);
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

    // ---- markers, labels and floating texts ----

    public void SetHeroName(string name) => _markers.SetHeroName(name);
    public string WithGuild(string name, uint guild, byte rank) => _markers.WithGuild(name, guild, rank);
    public int Depth(EntityMarker marker) => _markers.Depth(marker);
    public static UiColor PlayerNameColor(ulong status, float now) => NameColours.PlayerNameColor(status, now);
    public static UiColor MonsterNameColor(int monsterLevel, int heroLevel) => NameColours.MonsterNameColor(monsterLevel, heroLevel);
    public static void Recolour(Label label, UiColor colour) => NameColours.Recolour(label, colour);
    public void Float(uint target, string text, UiColor colour, float shift = 0) => _floaters.Float(target, text, colour, shift);
    public void FloatLater(uint target, string text, UiColor colour, float delay, float shift = 0) => _floaters.FloatLater(target, text, colour, delay, shift);
    internal EntityMarker? MarkerOf(uint id) => _markers.MarkerOf(id);
    internal EntityMarker HeroMarker => _markers.Hero;
    internal IReadOnlyList<FloatingText> Floaters => _floaters.Floaters;

    // ---- ground items and rings ----

    public static Sprite MakeRingSprite() => GroundRings.MakeRingSprite();
    public static Label DropName(UiNode rect, uint type) => DropIcons.DropName(rect, type);
    internal RawImage? DropOf(uint uid) => _drops.DropOf(uid);
    internal IReadOnlyList<UiNode> PortalRings => _rings.PortalRings;
    internal Image? QuestRingImage => _rings.QuestRingImage;

    // ---- characters ----

    public float HeroSwingAge => _actions.HeroSwingAge;
    public static float SwingSeconds(string? action) => CharacterActions.SwingSeconds(action);
    public void HeroAttack(string? action) => _actions.HeroAttack(action);
    public void EntityAttack(uint id, string? action) => _actions.EntityAttack(id, action);
    public void Hurt(uint id) => _actions.Hurt(id);
    public void Emote(uint id, uint code) => _actions.Emote(id, code);
    public int SoundBody(uint id) => _sounds.SoundBody(id);
    public float HeroMotionSeconds(string action) => _models.Hero?.MotionSeconds(action) ?? 0;
    public void ClearRealmModels()
    {
        _figures.Clear();
        _models.ClearRealm();
    }

    public string HeroGlowDebug() => _models.HeroGlowDebug();
    public static bool IsPlayerBody(uint lookface) => CharacterModels.IsPlayerBody(lookface);
    public static float TransformScale(uint t) => CharacterModels.TransformScale(t);
    public static float DirectionYaw(int direction) => CharacterPlacement.DirectionYaw(direction);
    internal string? EmoteOf(uint id) => _actions.EmoteOf(id);
    internal ICharacterModel? CharacterOf(uint id) => _models.ModelOf(id);

    // ---- effects and auras ----

    public static float FacingYaw(Vector2 origin, Vector2 toward) => EffectPlayer.FacingYaw(origin, toward);
    public bool CellOf(uint id, out Vector2 cell) => _cells.CellOf(id, out cell);

    public IEffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing) =>
        _effects.PlayEffect(name, entity, yaw, scale, behind, rise, whileDashing);

    public IEffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing) =>
        _effects.PlayEffectAt(name, x, y, entity, yaw, scale, behind, rise, whileDashing);

    public IEffectInstance? RestartEffect(string name, uint entity) => _effects.RestartEffect(name, entity);
    public void PlayEffectLater(string name, uint entity, int delayMs) => _queues.PlayEffectLater(name, entity, delayMs);
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed) => _effects.ShootArrow(shooter, target, bow, arrows, landed);
    public bool Throw(string name, uint caster, uint target, Action? landed) => _effects.Throw(name, caster, target, landed);
    public bool ThrowTo(string name, uint caster, Vector2 cell, Action? landed) => _effects.ThrowTo(name, caster, cell, landed);
    public void PlayGround(string name, Vector2 origin, Vector2 toward) => _queues.PlayGround(name, origin, toward);
    public string EffectsDebug() => _effects.EffectsDebug();
    internal IReadOnlyList<PlayingEffect> Effects => _effects.Effects;
    internal int AuraCount => _auras.AuraCount;
    internal bool HasAura(uint id, int key) => _auras.HasAura(id, key);

    // ---- aim art ----

    public void ShowAim(AimShape? shape) => _aim.ShowAim(shape);
    public void FlashAim(AimArt art, uint entity, Vector2 cell, float radius) => _aim.FlashAim(art, entity, cell, radius);

    /// <summary>A flash on a whole cell.</summary>
    public void FlashAim(AimArt art, uint entity, (int X, int Y) cell, float radius) => _aim.FlashAim(art, entity, new Vector2(cell.X, cell.Y), radius);

    public void ClearAim() => _aim.ClearAim();
    public static Sprite MakeAimSprite(int w, int h, Func<float, float, float, float, float> alpha) => AimSprites.Make(w, h, alpha);
    public static float Band(float value, float lo, float hi, float soft) => AimSprites.Band(value, lo, hi, soft);
    public static float AimRangePixel(float u, float v, float du, float dv) => AimSprites.RangePixel(u, v, du, dv);
    internal static float ParseFlashSeconds(string? value) => SkillAim.ParseFlashSeconds(value);
    internal AimShape? Aim => _aim.Aim;
    internal GroundArt? AimArtElement => _aim.AimArtElement;
    internal Image? ReachCircle => _aim.ReachCircle;
    internal ReadOnlySpan<AimFlash> Flashes => _aim.Flashes;
    internal GroundArt FlashArt(int slot) => _aim.FlashArt(slot);

    // ---- jumps, dashes and flight ----

    public static float JumpSeconds(Vector2 leap) => JumpsAndFlight.JumpSeconds(leap);
    public static float JumpPeak(Vector2 leap) => JumpsAndFlight.JumpPeak(leap);
    public static int MountJumpFrames(string motion) => JumpsAndFlight.MountJumpFrames(motion);

    /// <summary>Starts a jump of the hero or an entity from its drawn cell to a cell; a leap under one cell is ignored, a jump ends any emote.</summary>
    public void StartJump(uint id, int toX, int toY, bool sound)
    {
        var to = new Vector2(toX, toY);
        if (_flight.StartJump(id, _cells.JumpFrom(id, to), to, _models.ModelOf(id), sound)) _actions.ClearEmote(id);
    }

    /// <summary>Starts a dash: a flat, short jump with its own motion and a trail effect that lasts as long as the dash (one at a time).</summary>
    public void StartDash(uint id, int toX, int toY)
    {
        StartJump(id, toX, toY, false);
        _flight.TurnIntoDash(id, DashTime);
        if (!_effects.DashBound(id)) _effects.PlayEffect(DashEffect, id, 0, 1, false, 0, true);
    }

    public void HoldFlight(uint id, float seconds) => _flight.HoldFlight(id, seconds);
    public void ShootDown(uint id) => _flight.ShootDown(id);
    public bool Dashing(uint id) => _flight.Dashing(id);
    public float Hover(uint id) => _flight.Hover(id);
    public float Lift(uint id) => _flight.Lift(id);
    internal Jump? JumpOf(uint id) => _flight.JumpOf(id);
}
