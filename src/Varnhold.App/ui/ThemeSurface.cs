using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// The framed, shaded look of boxes, buttons and inputs: darkens the graphic toward its bottom
/// edge, then adds a gold outer border, a dark inner border and, on window-sized rects, gold
/// corner brackets. The added geometry is appended after the shading and keeps its own colours.
/// </summary>
public sealed class ThemeSurface : MeshEffect, IUiLateTick
{
    /// <summary>Rects at least this large get corner brackets.</summary>
    public static readonly Vector2 BracketMinSize = new(500, 400);

    // Screen pixels per unit the mesh was built for. A line thinner than a pixel covers no pixel
    // centre on some edges and vanishes there (a small window cut the fields' right edges off), so
    // lines are never drawn thinner than one pixel, and the mesh is rebuilt when the scale moves.
    float _builtScale;

    /// <summary>Screen pixels per unit of the node's rect as laid out now; 1 before any layout.</summary>
    public float PixelScale
    {
        get
        {
            var r = Node.Rect;
            if (r.Width <= 0 || r.Height <= 0) return 1;
            var b = Node.ScreenBounds;
            return Math.Min(b.Width / r.Width, b.Height / r.Height);
        }
    }

    public void LateTick(float unscaledDelta)
    {
        if (MathF.Abs(PixelScale - _builtScale) > 1e-4f * Math.Max(1, _builtScale)) Changed();
    }

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || Node.Graphic is not { } graphic)
            return;
        var r = Node.Rect;
        _builtScale = PixelScale;
        float pixel = 1 / Math.Max(_builtScale, 1e-3f);
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            float t = r.Height == 0 ? 0 : Math.Clamp((v.Position.Y - r.YMin) / r.Height, 0, 1);
            v.Color *= new UiColor(0.52f + 0.48f * t, 0.57f + 0.43f * t, 0.58f + 0.42f * t, 1);
            verts[i] = v;
        }
        float a = graphic.Color.A;
        Border(mesh, r, Math.Max(1.5f, pixel), new UiColor(0.78f, 0.6f, 0.29f, a));
        Border(mesh, new UiRect(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 8), Math.Max(1, pixel), new UiColor(0.28f, 0.23f, 0.13f, a));
        if (r.Width < BracketMinSize.X || r.Height < BracketMinSize.Y)
            return;
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        foreach (float x in (ReadOnlySpan<float>)[r.XMin + 7, r.XMax - 7])
            foreach (float y in (ReadOnlySpan<float>)[r.YMin + 7, r.YMax - 7])
            {
                float t = Math.Max(2, pixel);
                mesh.AddQuad(new UiRect(x < cx ? x : x - 24, y - t / 2, 24, t), UiKit.Accent);
                mesh.AddQuad(new UiRect(x - t / 2, y < cy ? y : y - 24, t, 24), UiKit.Accent);
            }
    }

    static void Border(UiMesh mesh, UiRect r, float w, UiColor c)
    {
        mesh.AddQuad(new UiRect(r.XMin, r.YMin, r.Width, w), c);
        mesh.AddQuad(new UiRect(r.XMin, r.YMax - w, r.Width, w), c);
        mesh.AddQuad(new UiRect(r.XMin, r.YMin + w, w, r.Height - 2 * w), c);
        mesh.AddQuad(new UiRect(r.XMax - w, r.YMin + w, w, r.Height - 2 * w), c);
    }
}
