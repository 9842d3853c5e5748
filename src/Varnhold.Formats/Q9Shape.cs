using System.Numerics;

namespace Varnhold.Formats;

/// <summary>A shape: the points of its first line (a blade edge or a ribbon's two ends) and its trail length.</summary>
public sealed class Q9Shape
{
    /// <summary>Trail length in samples when the chunk stores none.</summary>
    public const int DefaultTrail = 7;

    internal Q9Shape(string name, Vector3[] points, int trail)
    {
        Name = name;
        Points = points;
        Trail = trail;
    }

    public string Name { get; }
    public Vector3[] Points { get; }
    public int Trail { get; }
}
