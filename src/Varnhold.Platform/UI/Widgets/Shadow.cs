using System.Numerics;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>Draws one copy of the mesh under it, moved by <see cref="EffectDistance"/> and coloured <see cref="EffectColor"/> (times each vertex's alpha).</summary>
public class Shadow : MeshEffect
{
    private UiColor _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);

    public UiColor EffectColor
    {
        get => _color;
        set { Graphic.CheckColor(value, nameof(EffectColor)); _color = value; Changed(); }
    }

    public Vector2 EffectDistance
    {
        get => _distance;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(EffectDistance), value, "EffectDistance must be finite");
            _distance = value;
            Changed();
        }
    }

    public override void ModifyMesh(UiMesh mesh) => AddCopies(mesh, [_distance]);

    /// <summary>Puts one copy per offset under the original mesh (copies first, so they draw beneath).</summary>
    protected void AddCopies(UiMesh mesh, ReadOnlySpan<Vector2> offsets)
    {
        int n = mesh.Vertices.Count, ni = mesh.Indices.Count, copies = offsets.Length;
        if (n == 0) return;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        // Original vertices and indices move to the end; copies take the front.
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < n; i++) verts.Add(default);
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < ni; i++) idx.Add(0);
        for (int i = n - 1; i >= 0; i--) verts[i + n * copies] = verts[i];
        for (int i = ni - 1; i >= 0; i--) idx[i + ni * copies] = idx[i] + n * copies;
        for (int c = 0; c < copies; c++)
        {
            for (int i = 0; i < n; i++)
            {
                var v = verts[n * copies + i];
                var col = new UiColor(_color.R, _color.G, _color.B, _color.A * v.Color.A);
                verts[c * n + i] = new UiVertex(v.Position + offsets[c], col, v.Uv);
            }
            for (int i = 0; i < ni; i++) idx[c * ni + i] = idx[ni * copies + i] - n * copies + c * n;
        }
    }
}
