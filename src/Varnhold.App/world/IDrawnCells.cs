using System.Numerics;

namespace Varnhold.App.World;

/// <summary>Where the hero and the entities are drawn this frame: their glided cells, which every step of the view draws from.</summary>
public interface IDrawnCells
{
    /// <summary>The hero's shown (glided) cell: the centre of the view.</summary>
    Vector2 Hero { get; }

    /// <summary>Unscaled time the hero's server cell last changed.</summary>
    float HeroSteppedAt { get; }

    /// <summary>The hero's last cell change was a step: no warp and less than 3 cells from the drawn cell.</summary>
    bool HeroStepping { get; }

    /// <summary>The drawn cell of an entity that has been glided, false for one never drawn.</summary>
    bool TryDrawn(uint id, out Vector2 cell);

    /// <summary>The drawn cell of the hero or an entity, else the entity's server cell; false (cell 0, 0) for an unknown id.</summary>
    bool CellOf(uint id, out Vector2 cell);
}
