/*
 * Holds one aimed shape and a fixed set of flash slots as plain state, which ShowAim, FlashAim and
 * ClearAim change without touching the picture. Tick is the step that draws: it builds the UI
 * nodes and sprites on its first call, drops stale state, then sets visibility and hands the
 * geometry to PlaceArt. Positions are projected relative to the hero's drawn cell, so art on a
 * fixed cell slides over the screen as the hero moves. The node accessors have nothing to return
 * until Tick has run once.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Aim;

/// <summary>
/// The skill-aim art on the ground, under the markers: the aimed line, fan or area with the reach
/// circle around the caster while a skill is dragged, and four slots of short flashes when one is
/// cast. A death or a warp clears it all; the parts and sprites are made on the first frame.
/// </summary>
internal sealed class SkillAim(Game.World world, ViewClock clock, WorldSources sources, IDrawnCells cells, UiNode dropLayer, TraceSink trace)
{
    public const float AimOpacity = 0.4f;
    public const float AimBrightness = 0.78f;
    /// <summary>
    /// About 48 × √2, the side of a 96 by 48 cell diamond once its height is doubled to 96. Art
    /// sizes use this unsquashed length because the frame's half-height scale flattens them
    /// afterwards.
    /// </summary>
    public const float GroundCell = 67.882256f;

    /// <summary>How long a cast's ground flash lasts: "VH_AIMFLASH" when it is a positive number, else 0.7 s.</summary>
    public static readonly float FlashSeconds = ParseFlashSeconds(Environment.GetEnvironmentVariable("VH_AIMFLASH"));

    /// <summary>The aim art pictures, by <see cref="WorldView.AimArt"/>, under the packaged resources "AimArt/".</summary>
    public static readonly string[] AimArtFiles =
        ["line-dragon-fang", "line-lotus-sword", "sector-phoenix-fan", "area-dragon-seal", "enemy-crimson-mark", "ally-jade-lotus", "self-phoenix-seal"];

    private static readonly UiColor ReachColour = new(1, 0.93f, 0.8f, 0.5f);

    private WorldView.AimShape? _aim;
    private Image? _aimRange;
    private GroundArt? _aimArt;
    private readonly GroundArt[] _flashArt = new GroundArt[4];
    private readonly AimFlash[] _flashes = new AimFlash[4];
    private Sprite?[]? _aimSprites;
    /// <summary>
    /// Warp count at the last clear. Starting at -1 makes the first Tick differ from any
    /// non-negative count, so state set before it is cleared.
    /// </summary>
    private int _aimWarps = -1;

    /// <summary>
    /// The invariant culture makes "0.5" parse alike on every locale. Zero, negative, NaN, infinite
    /// or unreadable text gives 0.7, so TickFlashes can divide by the result.
    /// </summary>
    public static float ParseFlashSeconds(string? value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 && float.IsFinite(s) ? s : 0.7f;

    /// <summary>Sets or clears the aimed shape (written each frame of a skill drag).</summary>
    public void ShowAim(WorldView.AimShape? shape) => _aim = shape;

    /// <summary>Starts a flash in a free slot, else in the oldest.</summary>
    public void FlashAim(WorldView.AimArt art, uint entity, Vector2 cell, float radius)
    {
        int slot = -1;
        for (int i = 0; i < _flashes.Length && slot < 0; i++)
            if (!_flashes[i].On) slot = i;
        if (slot < 0)
        {
            // With every slot busy the smallest Start is replaced; on a tie the lower index goes.
            slot = 0;
            for (int i = 1; i < _flashes.Length; i++)
                if (_flashes[i].Start < _flashes[slot].Start) slot = i;
        }
        _flashes[slot] = new AimFlash(true, art, entity, cell, radius, clock.Now);
        if (trace.Listening)
            trace.Write($"aim flash {art} on {entity} r{radius:0.0}");
    }

    /// <summary>Removes the aimed shape and every flash.</summary>
    public void ClearAim()
    {
        // Testing the shape keeps repeated clears, such as those of each frame while the hero is
        // dead, out of the trace when nothing is aimed.
        if (trace.Listening && _aim != null) trace.Write($"aim art cleared by the world (death, warp or a window)");
        _aim = null;
        for (int i = 0; i < _flashes.Length; i++) _flashes[i].On = false;
    }

    public WorldView.AimShape? Aim => _aim;

    public GroundArt? AimArtElement => _aimArt;

    public Image? ReachCircle => _aimRange;

    /// <summary>
    /// A view of the live array, not a snapshot: later flashes and ticks show through it.
    /// </summary>
    public ReadOnlySpan<AimFlash> Flashes => _flashes;

    public GroundArt FlashArt(int slot) => _flashArt[slot];

    /// <summary>The frame's aim art: cleared on a death or a warp, then the aimed shape and the flashes.</summary>
    public void Tick(bool heroDead)
    {
        if (_aimRange == null) MakeAimParts();
        if (heroDead)
        {
            // Taking the count here too means a warp during death does not cause a second clear on
            // the first living frame.
            _aimWarps = world.HeroWarps;
            ClearAim();
        }
        else if (world.HeroWarps != _aimWarps)
        {
            _aimWarps = world.HeroWarps;
            ClearAim();
        }
        // A shape with zero reach still shows its art, but no circle.
        Show(_aimRange!, _aim is { Reach: > 0 });
        ShowFrame(_aimArt!, _aim != null);
        if (_aim is { } aim) PlaceAim(aim);
        TickFlashes();
    }

    private void PlaceAim(WorldView.AimShape aim)
    {
        var range = _aimRange!;
        var art = _aimArt!;
        var a = ViewGeometry.Project(aim.From - cells.Hero);
        var b = ViewGeometry.Project(aim.To - cells.Hero);
        range.Node.AnchoredPosition = a;
        // The circle has no squashed frame, so its size is already 2:1. Reach 5 gives 5.5 ×
        // 1.41421 ≈ 7.78, hence about 747 by 373, whose half width equals 5.5 ground cells.
        range.Node.SizeDelta = new Vector2(96, 48) * ((aim.Reach + 0.5f) * 1.41421f);
        range.Color = ReachColour;
        // The screen's vertical difference is doubled because the rotation happens inside the
        // squashed frame. A screen offset of (48, 24) becomes (48, 48), so 45 degrees. Under one
        // unit apart there is no usable direction, and the angle stays 0.
        float angle = Vector2.Distance(a, b) < 1 ? 0 : MathF.Atan2((b.Y - a.Y) * 96 / 48, b.X - a.X) * (180 / MathF.PI);
        switch (aim.Kind)
        {
            case WorldView.AimKind.Line:
                PlaceArt(art, aim.Art, a, new Vector2(0, 0.5f), new Vector2((aim.Reach + 0.5f) * GroundCell, GroundCell), angle, 1);
                break;
            case WorldView.AimKind.Fan:
                // The pivot is the middle of the bottom edge, so the fan opens along the picture's
                // up axis; subtracting 90 converts from an angle measured from the right axis.
                PlaceArt(art, aim.Art, a, new Vector2(0.5f, 0), new Vector2(2 * aim.Reach * GroundCell, aim.Reach * GroundCell), angle - 90, 1);
                break;
            default:
                // The half cell carries the area to the outer edge of its last cell: radius 2
                // gives 5 cells, about 339 units.
                float side = 2 * (aim.Radius + 0.5f) * GroundCell;
                PlaceArt(art, aim.Art, b, new Vector2(0.5f, 0.5f), new Vector2(side, side), 0, 1);
                break;
        }
    }

    /// <summary>Each flash on its entity's drawn cell (or the cell it last had), fading in and out over its time.</summary>
    private void TickFlashes()
    {
        float now = clock.Now;
        for (int i = 0; i < _flashes.Length; i++)
        {
            // The ref is needed because AimFlash is a struct; a copy would lose the changes to On
            // and Cell.
            ref var f = ref _flashes[i];
            if (f.On && now - f.Start >= FlashSeconds) f.On = false;
            ShowFrame(_flashArt[i], f.On);
            if (!f.On) continue;
            // When the entity is no longer in the world neither branch runs, and the flash stays
            // on its last stored cell.
            if (f.Entity != 0 && f.Entity == world.HeroId) f.Cell = cells.Hero;
            else if (f.Entity != 0 && world.Entities.TryGetValue(f.Entity, out var e))
                f.Cell = cells.TryDrawn(f.Entity, out var shown) ? shown : new Vector2(e.X, e.Y);
            float t = (now - f.Start) / FlashSeconds;
            // Rises over the first 15% of the time, holds full until half, then falls to 0 at the
            // end: t = 0.75 gives 0.5.
            float fade = Math.Clamp(t < 0.15f ? t / 0.15f : t < 0.5f ? 1 : 1 - 2 * (t - 0.5f), 0, 1);
            // The radius counts as given, without the half cell PlaceAim adds: radius 1 gives
            // about 136 units.
            float side = 2 * f.Radius * GroundCell;
            PlaceArt(_flashArt[i], f.Art, ViewGeometry.Project(f.Cell - cells.Hero), new Vector2(0.5f, 0.5f), new Vector2(side, side), 0, fade);
        }
    }

    private void MakeAimParts()
    {
        _aimRange = AimImage("AimRange", AimSprites.Make(128, 128, AimSprites.RangePixel), null);
        _aimArt = MakeGroundArt("AimArt");
        for (int i = 0; i < _flashArt.Length; i++) _flashArt[i] = MakeGroundArt("AimFlash" + i);
        _aimSprites = new Sprite?[AimArtFiles.Length];
        for (int i = 0; i < AimArtFiles.Length; i++)
        {
            var bytes = sources.Resource("AimArt/" + AimArtFiles[i]);
            var pixels = bytes == null ? null : ImageCodec.Decode(bytes);
            if (pixels == null)
            {
                // A missing picture leaves its entry null, and PlaceArt then disables the image
                // instead of drawing a blank one.
                Log.Warning("Aim art missing: Resources/AimArt/" + AimArtFiles[i]);
                continue;
            }
            _aimSprites[i] = Sprite.Whole(UiKit.Textures.Create(pixels, TextureDesc.Generated));
        }
    }

    private Image AimImage(string name, Sprite sprite, Vector2? pivot)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect(name, dropLayer, centre, centre);
        node.Pivot = pivot ?? centre;
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        node.SetActive(false);
        return image;
    }

    private GroundArt MakeGroundArt(string name)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var frame = UiKit.Rect(name, dropLayer, centre, centre);
        // Squash and rotation sit on separate nodes so the picture turns first and is flattened
        // after; on one node a turned picture would not lie in the ground plane.
        frame.LocalScale = new Vector2(1, 0.5f);
        var rt = UiKit.Rect("Art", frame, centre, centre);
        var img = rt.AddComponent<Image>();
        img.RaycastTarget = false;
        frame.SetActive(false);
        return new GroundArt(frame, rt, img);
    }

    private void PlaceArt(GroundArt g, WorldView.AimArt art, Vector2 at, Vector2 pivot, Vector2 size, float angle, float fade)
    {
        var sprite = AimSprite(art);
        if (g.Img.Sprite != sprite) g.Img.Sprite = sprite;
        g.Img.Enabled = sprite != null;
        g.Frame.AnchoredPosition = at;
        g.Rt.Pivot = pivot;
        g.Rt.SizeDelta = size;
        // With the offset at zero the pivot lands on the frame's origin, so the art turns about
        // the point passed as its position.
        g.Rt.AnchoredPosition = Vector2.Zero;
        g.Rt.Rotation = angle;
        // Fade scales the peak alpha of 0.4, so a half-faded flash has 0.2.
        g.Img.Color = new UiColor(AimBrightness, AimBrightness, AimBrightness, fade * AimOpacity);
    }

    /// <summary>
    /// The enum value indexes AimArtFiles, so their orders must match. The unsigned cast turns a
    /// negative value into a huge one, letting one comparison reject both ends.
    /// </summary>
    private Sprite? AimSprite(WorldView.AimArt art) => _aimSprites is { } s && (uint)art < (uint)s.Length ? s[(int)art] : null;

    private static void Show(Image image, bool on)
    {
        if (image.Node.ActiveSelf != on) image.Node.SetActive(on);
    }

    private static void ShowFrame(GroundArt g, bool on)
    {
        if (g.Frame.ActiveSelf != on) g.Frame.SetActive(on);
    }
}
