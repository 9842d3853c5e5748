using System.Numerics;

namespace Varnhold.App;

/// <summary>
/// The window rule: among the windows under one parent only the one opened last is presented;
/// when it closes, the most recently presented other open window comes back. Presented windows
/// are shrunk to fit their parent and keep a strip on the right free for the HUD's side buttons.
/// </summary>
public sealed class PanelFocus
{
    /// <summary>Width kept free on the right for the side buttons (unless centred).</summary>
    public const float SideStrip = 420;

    /// <summary>
    /// Scale and anchored position of a window of <paramref name="size"/> in a parent of
    /// <paramref name="parent"/>. Windows only ever shrink. Uncentred windows sit left of the side
    /// strip and keep their own y inside a band centred 80 units below the parent's centre.
    /// </summary>
    public static (float Scale, Vector2 Position) FitPlacement(Vector2 parent, Vector2 size, bool centered, float y)
    {
        float rx = centered ? 2 * SideStrip : SideStrip;
        float ry = centered ? 0 : 160;
        float availW = Math.Max(1, parent.X - rx - 32);
        float availH = Math.Max(1, parent.Y - ry - 32);
        float scale = Math.Min(1, Math.Min(availW / Math.Max(1, size.X), availH / Math.Max(1, size.Y)));
        if (centered)
            return (scale, Vector2.Zero);
        float slack = Math.Max(0, (availH - scale * size.Y) / 2);
        return (scale, new Vector2(-SideStrip / 2, Math.Clamp(y, -80 - slack, slack - 80)));
    }
}
