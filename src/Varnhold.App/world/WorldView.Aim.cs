using System.Numerics;
using Varnhold.App.World.Aim;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Skill-aim ground art: the aimed shape, the reach circle and the short flashes of a cast.
public sealed partial class WorldView
{
    public enum AimKind { Line = 0, Fan = 1, Area = 2 }

    public enum AimArt { DragonFang = 0, LotusSword = 1, PhoenixFan = 2, DragonSeal = 3, CrimsonMark = 4, JadeLotus = 5, PhoenixSeal = 6 }

    /// <summary>The aimed shape: from the caster's cell toward the aimed cell, an area's radius and the skill's reach (cells).</summary>
    public readonly record struct AimShape(AimKind Kind, AimArt Art, Vector2 From, Vector2 To, float Radius, float Reach);

    public const float AimOpacity = SkillAim.AimOpacity;
    public const float AimBrightness = SkillAim.AimBrightness;
    public const float GroundCell = SkillAim.GroundCell;

    /// <summary>How long a cast's ground flash lasts: "VH_AIMFLASH" when it is a positive number, else 0.7 s.</summary>
    public static readonly float FlashSeconds = SkillAim.FlashSeconds;

    /// <summary>The aim art pictures, by <see cref="AimArt"/>, under the packaged resources "AimArt/".</summary>
    public static readonly string[] AimArtFiles = SkillAim.AimArtFiles;

    internal static float ParseFlashSeconds(string? value) => SkillAim.ParseFlashSeconds(value);

    /// <summary>Sets or clears the aimed shape (written each frame of a skill drag).</summary>
    public void ShowAim(AimShape? shape) => _aim.ShowAim(shape);

    /// <summary>Starts a flash in a free slot, else in the oldest.</summary>
    public void FlashAim(AimArt art, uint entity, Vector2 cell, float radius) => _aim.FlashAim(art, entity, cell, radius);

    /// <summary>A flash on a whole cell.</summary>
    public void FlashAim(AimArt art, uint entity, (int X, int Y) cell, float radius) => _aim.FlashAim(art, entity, new Vector2(cell.X, cell.Y), radius);

    /// <summary>Removes the aimed shape and every flash.</summary>
    public void ClearAim() => _aim.ClearAim();

    internal AimShape? Aim => _aim.Aim;

    internal GroundArt? AimArtElement => _aim.AimArtElement;

    internal Image? ReachCircle => _aim.ReachCircle;

    internal ReadOnlySpan<AimFlash> Flashes => _aim.Flashes;

    internal GroundArt FlashArt(int slot) => _aim.FlashArt(slot);

    /// <summary>A w x h white picture whose alpha at each pixel centre (u, v in 0..1) the function gives.</summary>
    public static Sprite MakeAimSprite(int w, int h, Func<float, float, float, float, float> alpha) => AimSprites.Make(w, h, alpha);

    /// <summary>1 inside [lo, hi], falling to 0 over soft outside it.</summary>
    public static float Band(float value, float lo, float hi, float soft) => AimSprites.Band(value, lo, hi, soft);

    /// <summary>The reach circle: a faint fill and a ring of 36 dashes.</summary>
    public static float AimRangePixel(float u, float v, float du, float dv) => AimSprites.RangePixel(u, v, du, dv);
}
