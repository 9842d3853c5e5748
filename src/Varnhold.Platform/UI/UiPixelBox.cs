namespace Varnhold.Platform.UI;

/// <summary>
/// A box of whole window pixels, [X0, X1] x [Y0, Y1] inclusive; empty when X1 &lt; X0 or Y1 &lt; Y0.
/// The draw list reasons about which pixels a draw may touch, and which an opaque one surely covers, in these.
/// </summary>
public readonly record struct UiPixelBox(int X0, int Y0, int X1, int Y1)
{
    // Pixel centres closer than this to an edge count as on it: rounding of two quads' shared edge is not trusted.
    private const float Margin = 1f / 256;

    public static readonly UiPixelBox Empty = new(0, 0, -1, -1);

    public bool IsEmpty => X1 < X0 || Y1 < Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0 + 1) * (Y1 - Y0 + 1);

    /// <summary>Every pixel whose centre lies in the rect or within the margin of it: all a draw there may touch.</summary>
    public static UiPixelBox Touched(float xMin, float yMin, float xMax, float yMax) => new(
        (int)MathF.Ceiling(xMin - Margin - 0.5f), (int)MathF.Ceiling(yMin - Margin - 0.5f),
        (int)MathF.Floor(xMax + Margin - 0.5f), (int)MathF.Floor(yMax + Margin - 0.5f));

    /// <summary>The pixels whose centres lie inside the rect by more than the margin: those a quad over it surely covers.</summary>
    public static UiPixelBox Covered(float xMin, float yMin, float xMax, float yMax) => new(
        (int)MathF.Floor(xMin + Margin - 0.5f) + 1, (int)MathF.Floor(yMin + Margin - 0.5f) + 1,
        (int)MathF.Ceiling(xMax - Margin - 0.5f) - 1, (int)MathF.Ceiling(yMax - Margin - 0.5f) - 1);

    public UiPixelBox Intersect(UiPixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public bool Overlaps(UiPixelBox o) => !IsEmpty && !o.IsEmpty && X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

    public bool Contains(UiPixelBox o) => o.IsEmpty || (!IsEmpty && X0 <= o.X0 && Y0 <= o.Y0 && o.X1 <= X1 && o.Y1 <= Y1);

    /// <summary>The box cut back from every side that one of the boxes covers across the whole breadth, until none does.</summary>
    public UiPixelBox TrimmedBy(List<UiPixelBox> boxes)
    {
        var t = this;
        for (bool cut = true; cut && !t.IsEmpty;)
        {
            cut = false;
            foreach (var o in boxes)
            {
                if (!o.Overlaps(t)) continue;
                var n = t;
                if (o.Y0 <= t.Y0 && o.Y1 >= t.Y1)
                {
                    if (o.X0 <= t.X0) n = n with { X0 = o.X1 + 1 };
                    else if (o.X1 >= t.X1) n = n with { X1 = o.X0 - 1 };
                }
                else if (o.X0 <= t.X0 && o.X1 >= t.X1)
                {
                    if (o.Y0 <= t.Y0) n = n with { Y0 = o.Y1 + 1 };
                    else if (o.Y1 >= t.Y1) n = n with { Y1 = o.Y0 - 1 };
                }
                if (n == t) continue;
                t = n;
                cut = true;
            }
        }
        return t;
    }

    /// <summary>
    /// Whether the boxes together cover every pixel of this one. Pieces left uncovered by one box are
    /// tried against the rest; past a budget of steps the answer is no, which only costs a draw.
    /// </summary>
    public bool CoveredBy(List<UiPixelBox> boxes)
    {
        int budget = 64;
        return CoveredBy(this, boxes, 0, ref budget);
    }

    private static bool CoveredBy(UiPixelBox p, List<UiPixelBox> boxes, int from, ref int budget)
    {
        if (p.IsEmpty) return true;
        for (int i = from; i < boxes.Count; i++)
        {
            var o = boxes[i];
            if (!o.Overlaps(p)) continue;
            if (o.Contains(p)) return true;
            if (--budget < 0) return false;
            // What o leaves of p: the bands below and above it, then left and right of it between them.
            int y0 = Math.Max(p.Y0, o.Y0), y1 = Math.Min(p.Y1, o.Y1);
            return CoveredBy(new UiPixelBox(p.X0, p.Y0, p.X1, y0 - 1), boxes, i + 1, ref budget)
                && CoveredBy(new UiPixelBox(p.X0, y1 + 1, p.X1, p.Y1), boxes, i + 1, ref budget)
                && CoveredBy(new UiPixelBox(p.X0, y0, Math.Max(p.X0, o.X0) - 1, y1), boxes, i + 1, ref budget)
                && CoveredBy(new UiPixelBox(Math.Min(p.X1, o.X1) + 1, y0, p.X1, y1), boxes, i + 1, ref budget);
        }
        return false;
    }
}
