using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// The spaces of the world view. A cell offset (dx, dy) from the hero's shown cell is drawn at
/// <see cref="Project"/> in view units from the centre (y up), a cell being a diamond 96 wide and
/// 48 high; map pixels are the map art's pixels, 1.5 view units each, with y down.
/// </summary>
public static class ViewGeometry
{
    public const float TileW = 96, TileH = 48;
    public const float PieceScale = 1.5f;

    /// <summary>How tall a character stands in view units, and the camera's pitch in degrees.</summary>
    public const float CharacterHeight = 230, ViewPitch = 30;

    /// <summary>View units per model unit: characters are modelled 220 high and stand 230 in the view; effects are sized alike.</summary>
    public const float ModelUnits = CharacterHeight / 220f;

    /// <summary>Where a cell offset from the hero's shown cell is drawn, in view units from the centre (y up).</summary>
    public static Vector2 Project(float dx, float dy) => new((dx - dy) * 48, -(dx + dy) * 24);

    public static Vector2 Project(Vector2 d) => Project(d.X, d.Y);

    /// <summary>A cell in map pixels of the art (y down), before the art is centred in its piece grid.</summary>
    public static Vector2 MapPixels(Vector2 cell) => new((cell.X - cell.Y) * 32, (cell.X + cell.Y) * 16);

    /// <summary>The inverse of <see cref="MapPixels"/>.</summary>
    public static Vector2 CellOfPixels(Vector2 px) => new((px.X / 32 + px.Y / 16) / 2, (px.Y / 16 - px.X / 32) / 2);

    /// <summary>Half the view's size in map pixels, for a "World" rect of the given size.</summary>
    public static Vector2 HalfSize(Vector2 root) => root * 0.5f / PieceScale;

    /// <summary>The grid's texture rect (origin at the lower left, one repeat per cell) that centres the shown cell's diamond in a w x h rect.</summary>
    public static UiRect GridRect(Vector2 shown, float w, float h) =>
        new((shown.X - shown.Y) / 2 + 0.5f - w / 192, 0.5f - (shown.X + shown.Y) / 2 - h / 96, w / 96, h / 48);

    /// <summary>The cell under a point of the "Entities" rect (view units from the centre), halves rounding to even.</summary>
    public static (int X, int Y) TappedCell(Vector2 shown, Vector2 local)
    {
        float q = local.Y / -24;
        float a = local.X / 48;
        return ((int)MathF.Round(shown.X + (a + q) / 2, MidpointRounding.ToEven), (int)MathF.Round(shown.Y + (q - a) / 2, MidpointRounding.ToEven));
    }

    /// <summary>A step of at most <paramref name="step"/> from one cell toward another, stopping on it.</summary>
    public static Vector2 MoveToward(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= step || len <= 1e-6f) return to;
        return from + d / len * step;
    }
}
