using System.Numerics;

namespace Varnhold.App.World;

/// <summary>A character model that can tell where it is drawn: the screen box around its drawn body.</summary>
public interface IFigureBounds
{
    /// <summary>The corners of the box, in window pixels from the lower-left corner; false when nothing of the body draws.</summary>
    bool ScreenBounds(out Vector2 min, out Vector2 max);
}
