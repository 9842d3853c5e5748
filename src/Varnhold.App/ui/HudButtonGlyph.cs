/*
 * Draws one emblem per symbol as a set of straight strokes. OnPopulateMesh first stores the mesh,
 * the centre and the scale in fields, then picks the strokes by symbol. Ring and Box break their
 * shapes into calls to Stroke, which turns unit coordinates into mesh positions. These helpers
 * read the stored fields, so they may run only from within OnPopulateMesh.
 */
using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Vector symbols for HUD buttons, drawn as strokes in a unit frame centred on the rect and
/// scaled by the rect's shorter side. An unknown symbol (the match is exact) draws crossed swords.
/// </summary>
public sealed class HudButtonGlyph : Graphic
{
    string? _symbol;
    /// <summary>
    /// Null until the first OnPopulateMesh, which replaces it on each rebuild.
    /// </summary>
    UiMesh _mesh = null!;
    Vector2 _centre;
    float _m;

    public string? Symbol
    {
        get => _symbol;
        // Marks the mesh for rebuilding even when the value is unchanged.
        set { _symbol = value; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        _mesh = mesh;
        var r = Node.Rect;
        _centre = r.Center;
        // The shorter side maps to 1, so coordinates from -0.5 to 0.5 stay inside the rect. In a
        // 60 by 40 rect the scale is 40, and an end at 0.48 lies 19.2 from the centre.
        _m = Math.Min(r.Width, r.Height);
        switch (_symbol)
        {
            case "Map":
                Ring(0.26f);
                Stroke(new(-0.48f, 0), new(0.48f, 0), 0.06f);
                Stroke(new(0, -0.48f), new(0, 0.48f), 0.06f);
                break;
            case "More":
                foreach (float v in (ReadOnlySpan<float>)[-0.29f, 0f, 0.29f])
                {
                    Stroke(new(-0.42f, v), new(-0.34f, v), 0.09f);
                    Stroke(new(-0.18f, v), new(0.42f, v), 0.07f);
                }
                break;
            case "Stop":
                Box(-0.28f, -0.28f, 0.28f, 0.28f);
                // One stroke 0.4 long and 0.36 wide serves as the filled block inside the outline.
                Stroke(new(-0.2f, 0), new(0.2f, 0), 0.36f);
                break;
            case "Credit":
                Ring(0.4f);
                Stroke(new(0, -0.23f), new(0, 0.23f), 0.1f);
                Stroke(new(-0.16f, 0.12f), new(0.16f, 0.12f), 0.06f);
                break;
            case "Events":
                Box(-0.4f, -0.37f, 0.4f, 0.34f);
                Stroke(new(-0.4f, 0.12f), new(0.4f, 0.12f), 0.06f);
                // These two strokes run from 0.22 to 0.48 and so cross the box's top edge at 0.34.
                Stroke(new(-0.22f, 0.48f), new(-0.22f, 0.22f), 0.06f);
                Stroke(new(0.22f, 0.48f), new(0.22f, 0.22f), 0.06f);
                Stroke(new(-0.18f, -0.12f), new(0.18f, -0.12f), 0.1f);
                break;
            case "Revive":
                Stroke(new(0, -0.35f), new(0, 0.4f), 0.13f);
                Stroke(new(-0.3f, 0.08f), new(0.3f, 0.08f), 0.13f);
                Stroke(new(-0.4f, -0.35f), new(-0.23f, -0.18f), 0.06f);
                Stroke(new(0.4f, -0.35f), new(0.23f, -0.18f), 0.06f);
                break;
            case "Settings":
                Ring(0.27f);
                for (int k = 0; k < 8; k++)
                {
                    // Eight directions 45 degrees apart; each spoke starts at 0.34, clear of the
                    // ring at 0.27.
                    var d = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4));
                    Stroke(d * 0.34f, d * 0.48f, 0.1f);
                }
                break;
            case "BattlePower":
                Stroke(new(-0.36f, 0.36f), new(0.36f, 0.36f), 0.06f);
                Stroke(new(-0.36f, 0.36f), new(-0.3f, -0.12f), 0.06f);
                Stroke(new(0.36f, 0.36f), new(0.3f, -0.12f), 0.06f);
                Stroke(new(-0.3f, -0.12f), new(0, -0.43f), 0.06f);
                Stroke(new(0.3f, -0.12f), new(0, -0.43f), 0.06f);
                // The last three strokes join end to end as a thick zigzag inside the five-stroke
                // outline.
                Stroke(new(0.1f, 0.22f), new(-0.12f, -0.03f), 0.12f);
                Stroke(new(-0.12f, -0.03f), new(0.13f, -0.03f), 0.12f);
                Stroke(new(0.13f, -0.03f), new(-0.06f, -0.29f), 0.12f);
                break;
            // A null or empty symbol, or one in another case such as "map", also lands here.
            default:
                Stroke(new(-0.38f, -0.38f), new(0.36f, 0.4f), 0.09f);
                Stroke(new(0.38f, -0.38f), new(-0.36f, 0.4f), 0.09f);
                Stroke(new(-0.42f, -0.16f), new(-0.16f, -0.42f), 0.06f);
                Stroke(new(0.42f, -0.16f), new(0.16f, -0.42f), 0.06f);
                break;
        }
    }

    void Stroke(Vector2 a, Vector2 b, float width)
    {
        HudMeshParts.Line(_mesh, _centre + a * _m, _centre + b * _m, width * _m, Color);
    }

    void Ring(float radius)
    {
        // Twenty-four chords of 15 degrees each close the circle, the last one ending at a full
        // turn.
        for (int i = 1; i <= 24; i++)
        {
            float t1 = (i - 1) * MathF.PI / 12, t2 = i * MathF.PI / 12;
            Stroke(new Vector2(MathF.Cos(t1), MathF.Sin(t1)) * radius, new Vector2(MathF.Cos(t2), MathF.Sin(t2)) * radius, 0.06f);
        }
    }

    void Box(float l, float b, float r, float t)
    {
        Stroke(new(l, b), new(r, b), 0.06f);
        Stroke(new(r, b), new(r, t), 0.06f);
        Stroke(new(r, t), new(l, t), 0.06f);
        Stroke(new(l, t), new(l, b), 0.06f);
    }
}
