using System.Globalization;
using System.Numerics;
using Varnhold.App.Controller;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Skill-aim ground art: the aimed shape, the reach circle and the short flashes of a cast.
public sealed partial class WorldView
{
    public enum AimKind { Line = 0, Fan = 1, Area = 2 }

    public enum AimArt { DragonFang = 0, LotusSword = 1, PhoenixFan = 2, DragonSeal = 3, CrimsonMark = 4, JadeLotus = 5, PhoenixSeal = 6 }

    /// <summary>The aimed shape: from the caster's cell toward the aimed cell, an area's radius and the skill's reach (cells).</summary>
    public readonly record struct AimShape(AimKind Kind, AimArt Art, Vector2 From, Vector2 To, float Radius, float Reach);

    /// <summary>One flash slot: on a fixed cell or following an entity (its last drawn cell kept).</summary>
    public record struct AimFlash(bool On, AimArt Art, uint Entity, Vector2 Cell, float Radius, float Start);

    /// <summary>One drawn ground-art element: a frame squashed to the ground plane and the picture in it.</summary>
    public sealed class GroundArt
    {
        public UiNode Frame = null!;
        public UiNode Rt = null!;
        public Image Img = null!;
    }

    public const float AimOpacity = 0.4f;
    public const float AimBrightness = 0.78f;
    public const float GroundCell = 67.882256f;

    /// <summary>How long a cast's ground flash lasts: "VH_AIMFLASH" when it is a positive number, else 0.7 s.</summary>
    public static readonly float FlashSeconds = ParseFlashSeconds(Environment.GetEnvironmentVariable("VH_AIMFLASH"));

    /// <summary>The aim art pictures, by <see cref="AimArt"/>, under the packaged resources "AimArt/".</summary>
    public static readonly string[] AimArtFiles =
        ["line-dragon-fang", "line-lotus-sword", "sector-phoenix-fan", "area-dragon-seal", "enemy-crimson-mark", "ally-jade-lotus", "self-phoenix-seal"];

    private static readonly UiColor ReachColour = new(1, 0.93f, 0.8f, 0.5f);

    private AimShape? _aim;
    private Image? _aimRange;
    private GroundArt? _aimArt;
    private readonly GroundArt[] _flashArt;
    private readonly AimFlash[] _flashes;
    private Sprite?[]? _aimSprites;
    private int _aimWarps = -1;

    internal static float ParseFlashSeconds(string? value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 && float.IsFinite(s) ? s : 0.7f;

    /// <summary>Sets or clears the aimed shape (written each frame of a skill drag).</summary>
    public void ShowAim(AimShape? shape) => _aim = shape;

    /// <summary>Starts a flash in a free slot, else in the oldest.</summary>
    public void FlashAim(AimArt art, uint entity, Vector2 cell, float radius)
    {
        int slot = -1;
        for (int i = 0; i < _flashes.Length && slot < 0; i++)
            if (!_flashes[i].On) slot = i;
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < _flashes.Length; i++)
                if (_flashes[i].Start < _flashes[slot].Start) slot = i;
        }
        _flashes[slot] = new AimFlash(true, art, entity, cell, radius, Now);
        if (WorldController.Trace)
            Log.Info("AUTOTEST aim flash " + art + " on " + entity + " r" + radius.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>A flash on a whole cell.</summary>
    public void FlashAim(AimArt art, uint entity, (int X, int Y) cell, float radius) => FlashAim(art, entity, new Vector2(cell.X, cell.Y), radius);

    /// <summary>Removes the aimed shape and every flash.</summary>
    public void ClearAim()
    {
        if (WorldController.Trace && _aim != null) Log.Info("AUTOTEST aim art cleared by the world (death, warp or a window)");
        _aim = null;
        for (int i = 0; i < _flashes.Length; i++) _flashes[i].On = false;
    }

    internal AimShape? Aim => _aim;

    internal GroundArt? AimArtElement => _aimArt;

    internal Image? ReachCircle => _aimRange;

    internal ReadOnlySpan<AimFlash> Flashes => _flashes;

    internal GroundArt FlashArt(int slot) => _flashArt[slot];

    private void TickAim()
    {
        if (_aimRange == null) MakeAimParts();
        if (HeroDead)
        {
            _aimWarps = _world.HeroWarps;
            ClearAim();
        }
        else if (_world.HeroWarps != _aimWarps)
        {
            _aimWarps = _world.HeroWarps;
            ClearAim();
        }
        var range = _aimRange!;
        var art = _aimArt!;
        Show(range, _aim is { Reach: > 0 });
        ShowFrame(art, _aim != null);
        if (_aim is { } aim)
        {
            var a = Project(aim.From - _cells.Hero);
            var b = Project(aim.To - _cells.Hero);
            range.Node.AnchoredPosition = a;
            range.Node.SizeDelta = new Vector2(96, 48) * ((aim.Reach + 0.5f) * 1.41421f);
            range.Color = ReachColour;
            float angle = Vector2.Distance(a, b) < 1 ? 0 : MathF.Atan2((b.Y - a.Y) * 96 / 48, b.X - a.X) * (180 / MathF.PI);
            switch (aim.Kind)
            {
                case AimKind.Line:
                    PlaceArt(art, aim.Art, a, new Vector2(0, 0.5f), new Vector2((aim.Reach + 0.5f) * GroundCell, GroundCell), angle, 1);
                    break;
                case AimKind.Fan:
                    PlaceArt(art, aim.Art, a, new Vector2(0.5f, 0), new Vector2(2 * aim.Reach * GroundCell, aim.Reach * GroundCell), angle - 90, 1);
                    break;
                default:
                    float side = 2 * (aim.Radius + 0.5f) * GroundCell;
                    PlaceArt(art, aim.Art, b, new Vector2(0.5f, 0.5f), new Vector2(side, side), 0, 1);
                    break;
            }
        }
        float now = Now;
        for (int i = 0; i < _flashes.Length; i++)
        {
            ref var f = ref _flashes[i];
            if (f.On && now - f.Start >= FlashSeconds) f.On = false;
            ShowFrame(_flashArt[i], f.On);
            if (!f.On) continue;
            if (f.Entity != 0 && f.Entity == _world.HeroId) f.Cell = _cells.Hero;
            else if (f.Entity != 0 && _world.Entities.TryGetValue(f.Entity, out var e))
                f.Cell = _cells.TryDrawn(f.Entity, out var shown) ? shown : new Vector2(e.X, e.Y);
            float t = (now - f.Start) / FlashSeconds;
            float fade = Math.Clamp(t < 0.15f ? t / 0.15f : t < 0.5f ? 1 : 1 - 2 * (t - 0.5f), 0, 1);
            float side = 2 * f.Radius * GroundCell;
            PlaceArt(_flashArt[i], f.Art, Project(f.Cell - _cells.Hero), new Vector2(0.5f, 0.5f), new Vector2(side, side), 0, fade);
        }
    }

    private void MakeAimParts()
    {
        _aimRange = AimImage("AimRange", MakeAimSprite(128, 128, AimRangePixel), null);
        _aimArt = MakeGroundArt("AimArt");
        for (int i = 0; i < _flashArt.Length; i++) _flashArt[i] = MakeGroundArt("AimFlash" + i);
        _aimSprites = new Sprite?[AimArtFiles.Length];
        for (int i = 0; i < AimArtFiles.Length; i++)
        {
            var bytes = _sources.Resource("AimArt/" + AimArtFiles[i]);
            var pixels = bytes == null ? null : ImageCodec.Decode(bytes);
            if (pixels == null)
            {
                Log.Warning("Aim art missing: Resources/AimArt/" + AimArtFiles[i]);
                continue;
            }
            _aimSprites[i] = Sprite.Whole(UiKit.Textures.Create(pixels, TextureDesc.Generated));
        }
    }

    private Image AimImage(string name, Sprite sprite, Vector2? pivot)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect(name, _dropLayer, centre, centre);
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
        var frame = UiKit.Rect(name, _dropLayer, centre, centre);
        frame.LocalScale = new Vector2(1, 0.5f);
        var rt = UiKit.Rect("Art", frame, centre, centre);
        var img = rt.AddComponent<Image>();
        img.RaycastTarget = false;
        frame.SetActive(false);
        return new GroundArt { Frame = frame, Rt = rt, Img = img };
    }

    private void PlaceArt(GroundArt g, AimArt art, Vector2 at, Vector2 pivot, Vector2 size, float angle, float fade)
    {
        var sprite = AimSprite(art);
        if (g.Img.Sprite != sprite) g.Img.Sprite = sprite;
        g.Img.Enabled = sprite != null;
        g.Frame.AnchoredPosition = at;
        g.Rt.Pivot = pivot;
        g.Rt.SizeDelta = size;
        g.Rt.AnchoredPosition = Vector2.Zero;
        g.Rt.Rotation = angle;
        g.Img.Color = new UiColor(AimBrightness, AimBrightness, AimBrightness, fade * AimOpacity);
    }

    private Sprite? AimSprite(AimArt art) => _aimSprites is { } s && (uint)art < (uint)s.Length ? s[(int)art] : null;

    private static void Show(Image image, bool on)
    {
        if (image.Node.ActiveSelf != on) image.Node.SetActive(on);
    }

    private static void ShowFrame(GroundArt g, bool on)
    {
        if (g.Frame.ActiveSelf != on) g.Frame.SetActive(on);
    }

    /// <summary>A w x h white picture whose alpha at each pixel centre (u, v in 0..1) the function gives.</summary>
    public static Sprite MakeAimSprite(int w, int h, Func<float, float, float, float, float> alpha)
    {
        var px = new PixelBuffer(w, h);
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                float a = Math.Clamp(alpha((col + 0.5f) / w, (row + 0.5f) / h, 1f / w, 1f / h), 0, 1);
                px.Set(col, row, 255, 255, 255, (byte)(a * 255));
            }
        return Sprite.Whole(UiKit.Textures.Create(px, TextureDesc.Generated));
    }

    /// <summary>1 inside [lo, hi], falling to 0 over soft outside it.</summary>
    public static float Band(float value, float lo, float hi, float soft) =>
        Math.Clamp((value - lo) / soft + 1, 0, 1) * Math.Clamp((hi - value) / soft + 1, 0, 1);

    /// <summary>The reach circle: a faint fill and a ring of 36 dashes.</summary>
    public static float AimRangePixel(float u, float v, float du, float dv)
    {
        float x = 2 * u - 1, y = 2 * v - 1;
        float r = MathF.Sqrt(x * x + y * y);
        float fill = r < 0.99f ? 0.06f * Math.Clamp((0.98f - r) / 0.02f + 1, 0, 1) : 0;
        float dash = MathF.Sin(36 * MathF.Atan2(y, x)) > -0.3f ? 1 : 0.15f;
        return fill + 0.9f * Band(r, 0.955f, 0.985f, 0.02f) * dash;
    }
}
