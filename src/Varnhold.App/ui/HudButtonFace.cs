using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// The octagonal framed face of a HUD button, drawn without art: five nested octagons shaded
/// darker toward the bottom, a highlight along the top and two small diamonds at the lower corners.
/// The innermost octagon takes <see cref="Tone"/>, or a deep red while selected. Each outer octagon
/// is drawn as the ring the next one leaves showing, in the colours its full fan would give there,
/// so no pixel is filled five times over.
/// </summary>
public sealed class HudButtonFace : Graphic
{
    public static readonly UiColor DefaultTone = new(0.055f, 0.085f, 0.085f, 1);
    public static readonly UiColor SelectedTone = new(0.42f, 0.055f, 0.035f, 1);

    static readonly (float Inset, float Cut, UiColor Tint)[] Frame =
    [
        (0, 12, new UiColor(0.1f, 0.065f, 0.025f, 1)),
        (1.5f, 11, new UiColor(0.9f, 0.69f, 0.31f, 1)),
        (4, 9, new UiColor(0.29f, 0.19f, 0.07f, 1)),
        (5.5f, 8, new UiColor(0.66f, 0.46f, 0.18f, 1)),
    ];

    UiColor _tone = DefaultTone;
    bool _selected;

    public UiColor Tone
    {
        get => _tone;
        set { _tone = value; SetVerticesDirty(); }
    }

    public bool Selected
    {
        get => _selected;
        set { _selected = value; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var r = Node.Rect;
        Span<Vector2> inner = stackalloc Vector2[8];
        for (int k = 0; k < Frame.Length; k++)
        {
            var (inset, cut, tint) = Frame[k];
            var (nextInset, nextCut) = k + 1 < Frame.Length ? (Frame[k + 1].Inset, Frame[k + 1].Cut) : (7f, 7f);
            Rim(Inset(r, nextInset), nextCut, inner);
            Octagon(mesh, Inset(r, inset), cut, tint, inner);
        }
        Octagon(mesh, Inset(r, 7), 7, _selected ? SelectedTone : _tone, []);
        HudMeshParts.Line(mesh, new(r.XMin + 16, r.YMax - 2), new(r.XMax - 16, r.YMax - 2), 1.5f, new UiColor(1, 0.88f, 0.55f, 1) * Color);
        Diamond(mesh, new(r.XMin + 10, r.YMin + 10), 2.5f, UiKit.Accent * Color);
        Diamond(mesh, new(r.XMax - 10, r.YMin + 10), 2.5f, UiKit.Accent * Color);
    }

    static UiRect Inset(UiRect r, float n) => new(r.X + n, r.Y + n, r.Width - 2 * n, r.Height - 2 * n);

    static void Rim(UiRect r, float cut, Span<Vector2> rim)
    {
        rim[0] = new(r.XMin + cut, r.YMin);
        rim[1] = new(r.XMax - cut, r.YMin);
        rim[2] = new(r.XMax, r.YMin + cut);
        rim[3] = new(r.XMax, r.YMax - cut);
        rim[4] = new(r.XMax - cut, r.YMax);
        rim[5] = new(r.XMin + cut, r.YMax);
        rim[6] = new(r.XMin, r.YMax - cut);
        rim[7] = new(r.XMin, r.YMin + cut);
    }

    /// <summary>
    /// The octagon as the fan of eight wedges from its centre or, with the octagon drawn over it
    /// next, as the part of each wedge outside that one: the quad between the wedge's rim edge and
    /// the points where its two sides enter the inner octagon, coloured as the wedge is there.
    /// </summary>
    void Octagon(UiMesh mesh, UiRect r, float cut, UiColor tint, ReadOnlySpan<Vector2> inner)
    {
        UiColor baseColour = tint * Color;
        var centre = r.Center;
        var centreColour = baseColour * new UiColor(0.82f, 0.84f, 0.85f, 1);
        Span<Vector2> rim = stackalloc Vector2[8];
        Rim(r, cut, rim);
        Span<UiColor> shades = stackalloc UiColor[8];
        for (int i = 0; i < 8; i++)
        {
            float t = r.Height == 0 ? 0 : Math.Clamp((rim[i].Y - r.YMin) / r.Height, 0, 1);
            shades[i] = baseColour * new UiColor(0.6f + 0.4f * t, 0.63f + 0.37f * t, 0.65f + 0.35f * t, 1);
        }
        Span<float> enter = stackalloc float[8];
        bool ring = inner.Length == 8;
        for (int i = 0; ring && i < 8; i++)
        {
            enter[i] = Exit(centre, rim[i] - centre, inner);
            ring = enter[i] > 0 && enter[i] < 1;
        }
        int c = mesh.VertexCount;
        if (!ring)
        {
            mesh.AddVertex(centre, centreColour, Vector2.Zero);
            for (int i = 0; i < 8; i++) mesh.AddVertex(rim[i], shades[i], Vector2.Zero);
            for (int i = 1; i <= 8; i++)
                mesh.AddTriangle(c, c + i, c + i % 8 + 1);
            return;
        }
        for (int i = 0; i < 8; i++) mesh.AddVertex(rim[i], shades[i], Vector2.Zero);
        for (int i = 0; i < 8; i++)
            mesh.AddVertex(centre + (rim[i] - centre) * enter[i], UiColor.Lerp(centreColour, shades[i], enter[i]), Vector2.Zero);
        for (int i = 0; i < 8; i++)
        {
            int j = (i + 1) % 8;
            mesh.AddTriangle(c + i, c + j, c + 8 + j);
            mesh.AddTriangle(c + i, c + 8 + j, c + 8 + i);
        }
    }

    /// <summary>How far along <paramref name="d"/> from <paramref name="from"/>, inside the convex polygon, the ray leaves it; 0 when it never does.</summary>
    static float Exit(Vector2 from, Vector2 d, ReadOnlySpan<Vector2> polygon)
    {
        float best = float.PositiveInfinity;
        for (int j = 0; j < polygon.Length; j++)
        {
            var a = polygon[j];
            var e = polygon[(j + 1) % polygon.Length] - a;
            float side = Cross(e, from - a), towards = Cross(e, d);
            // The ray crosses the edge's line going out: the side's sign turns.
            if (side * towards < 0) best = Math.Min(best, -side / towards);
        }
        return float.IsFinite(best) ? best : 0;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static void Diamond(UiMesh mesh, Vector2 c, float radius, UiColor colour) =>
        HudMeshParts.Quad(mesh, c + new Vector2(0, radius), c + new Vector2(radius, 0), c + new Vector2(0, -radius), c + new Vector2(-radius, 0), colour);
}
