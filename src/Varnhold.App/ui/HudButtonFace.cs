using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// The octagonal framed face of a HUD button, drawn without art: five nested octagons shaded
/// darker toward the bottom, a highlight along the top and two small diamonds at the lower corners.
/// The innermost octagon takes <see cref="Tone"/>, or a deep red while selected.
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
        foreach (var (inset, cut, tint) in Frame)
            Octagon(mesh, Inset(r, inset), cut, tint);
        Octagon(mesh, Inset(r, 7), 7, _selected ? SelectedTone : _tone);
        HudMeshParts.Line(mesh, new(r.XMin + 16, r.YMax - 2), new(r.XMax - 16, r.YMax - 2), 1.5f, new UiColor(1, 0.88f, 0.55f, 1) * Color);
        Diamond(mesh, new(r.XMin + 10, r.YMin + 10), 2.5f, UiKit.Accent * Color);
        Diamond(mesh, new(r.XMax - 10, r.YMin + 10), 2.5f, UiKit.Accent * Color);
    }

    static UiRect Inset(UiRect r, float n) => new(r.X + n, r.Y + n, r.Width - 2 * n, r.Height - 2 * n);

    void Octagon(UiMesh mesh, UiRect r, float cut, UiColor tint)
    {
        UiColor baseColour = tint * Color;
        int c = mesh.VertexCount;
        mesh.AddVertex(r.Center, baseColour * new UiColor(0.82f, 0.84f, 0.85f, 1), Vector2.Zero);
        ReadOnlySpan<Vector2> rim =
        [
            new(r.XMin + cut, r.YMin), new(r.XMax - cut, r.YMin), new(r.XMax, r.YMin + cut), new(r.XMax, r.YMax - cut),
            new(r.XMax - cut, r.YMax), new(r.XMin + cut, r.YMax), new(r.XMin, r.YMax - cut), new(r.XMin, r.YMin + cut),
        ];
        foreach (var p in rim)
        {
            float t = r.Height == 0 ? 0 : Math.Clamp((p.Y - r.YMin) / r.Height, 0, 1);
            var shade = new UiColor(0.6f + 0.4f * t, 0.63f + 0.37f * t, 0.65f + 0.35f * t, 1);
            mesh.AddVertex(p, baseColour * shade, Vector2.Zero);
        }
        for (int i = 1; i <= 8; i++)
            mesh.AddTriangle(c, c + i, c + i % 8 + 1);
    }

    static void Diamond(UiMesh mesh, Vector2 c, float radius, UiColor colour) =>
        HudMeshParts.Quad(mesh, c + new Vector2(0, radius), c + new Vector2(radius, 0), c + new Vector2(0, -radius), c + new Vector2(-radius, 0), colour);
}
