using System.Numerics;
using Varnhold.App.World.Markers;
using Varnhold.Game;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// The standing figures drawn this frame and the part of the view each covers, so that a tap on a
/// figure's body reaches that figure rather than the ground cell behind it. A figure covers its
/// model's box on the screen where the model gives one, else a standing rectangle over its marker as
/// tall as the model. Where figures overlap, the one drawn in front (later in the depth layering)
/// takes the tap. The hero's own figure counts too, hiding what stands behind him. Figures that
/// answer no tap (a companion, a monster's corpse) are left out, so a tap there falls through to
/// what lies behind them.
/// </summary>
internal sealed class FigureHits(Game.World world, UiNode layer)
{
    /// <summary>How wide the standing rectangle is for its height (a figure's shoulders), and its least width, in view units.</summary>
    public const float WidthPerHeight = 0.4f, MinWidth = 40;

    private const float Cos30 = 0.8660254f;

    private struct Figure(uint id, ICharacterModel model, EntityMarker marker, float key)
    {
        public readonly uint Id = id;
        public readonly ICharacterModel Model = model;
        public readonly EntityMarker Marker = marker;
        public readonly float Key = key;
        public UiRect Area;
        public bool Measured;
    }

    private readonly List<Figure> _figures = [];

    /// <summary>The frame's figures start anew (before the characters are placed, and when the models are dropped).</summary>
    public void Clear() => _figures.Clear();

    /// <summary>A figure placed this frame under its layering key (its depth key with the character bias).</summary>
    public void Add(uint id, ICharacterModel model, EntityMarker marker, float key) => _figures.Add(new Figure(id, model, marker, key));

    /// <summary>
    /// The front-most figure over a point of the "Entities" rect (view units from the centre, y up):
    /// an entity's id, or the hero's; false when the point lies on no figure that answers a tap.
    /// </summary>
    public bool At(Vector2 local, out uint id)
    {
        int best = -1;
        for (int i = 0; i < _figures.Count; i++)
        {
            if (!Answers(_figures[i].Id) || !Area(i).Contains(local)) continue;
            if (best < 0 || InFront(_figures[i], _figures[best])) best = i;
        }
        id = best < 0 ? 0 : _figures[best].Id;
        return best >= 0;
    }

    /// <summary>The area a figure covers, in view units of the "Entities" rect; measured once a frame, when first asked.</summary>
    private UiRect Area(int index)
    {
        var f = _figures[index];
        if (f.Measured) return f.Area;
        f.Area = Projected(f.Model, out var area) ? area : Standing(f.Model, f.Marker.Rt.AnchoredPosition);
        f.Measured = true;
        _figures[index] = f;
        return f.Area;
    }

    /// <summary>The area of the figure of an id this frame; false when it has none.</summary>
    public bool AreaOf(uint id, out UiRect area)
    {
        for (int i = 0; i < _figures.Count; i++)
            if (_figures[i].Id == id)
            {
                area = Area(i);
                return true;
            }
        area = default;
        return false;
    }

    /// <summary>The rectangle of a figure standing on its marker's point (its feet, lift included): centred across it, as tall as the model's standing height drawn.</summary>
    private static UiRect Standing(ICharacterModel model, Vector2 feet)
    {
        float height = model.Height > 0 ? model.Height : 220;
        float tall = height * model.Scale * ViewGeometry.ModelUnits * Cos30;
        if (!(tall > 0) || !float.IsFinite(tall)) tall = ViewGeometry.CharacterHeight * Cos30;
        float wide = MathF.Max(tall * WidthPerHeight, MinWidth);
        return new UiRect(feet.X - wide / 2, feet.Y, wide, tall);
    }

    private bool Projected(ICharacterModel model, out UiRect area)
    {
        area = default;
        if (model is not IFigureBounds bounds || !bounds.ScreenBounds(out var min, out var max)) return false;
        if (!layer.ScreenToLocal(min, out var a) || !layer.ScreenToLocal(max, out var b)) return false;
        area = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        return true;
    }

    /// <summary>The hero always answers; an entity while it is in the world, unless it is a companion or a dead monster's body.</summary>
    private bool Answers(uint id)
    {
        if (id == world.HeroId) return true;
        if (!world.Entities.TryGetValue(id, out var e) || e.Companion) return false;
        return !e.Dead || e.Kind == EntityKind.Player;
    }

    /// <summary>Drawn later in the layering: by key, then by id, as the layering orders them.</summary>
    private static bool InFront(Figure a, Figure b) => a.Key > b.Key || a.Key == b.Key && a.Id > b.Id;
}
