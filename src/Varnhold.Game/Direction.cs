namespace Varnhold.Game;

/// <summary>The eight step directions: a step in direction d moves a cell by (DX[d], DY[d]).</summary>
public static class Direction
{
    public static ReadOnlySpan<sbyte> DX => [0, -1, -1, -1, 0, 1, 1, 1];

    public static ReadOnlySpan<sbyte> DY => [1, 1, 0, -1, -1, -1, 0, 1];

    /// <summary>The direction nearest to a cell offset as seen on screen, or -1 for (0, 0).</summary>
    public static int Toward(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return -1;
        // Cells are seen through the isometric camera: project before comparing angles.
        double px = dx - dy, py = (dx + dy) / 2.0;
        double len = Math.Sqrt(px * px + py * py);
        int best = -1;
        double bestCos = double.NegativeInfinity;
        for (int d = 0; d < 8; d++)
        {
            double qx = DX[d] - DY[d], qy = (DX[d] + DY[d]) / 2.0;
            double cos = (px * qx + py * qy) / (len * Math.Sqrt(qx * qx + qy * qy));
            if (cos > bestCos)
            {
                bestCos = cos;
                best = d;
            }
        }
        return best;
    }
}
