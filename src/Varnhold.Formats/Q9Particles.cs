using System.Numerics;

namespace Varnhold.Formats;

/// <summary>
/// A particle system stored frame by frame. Ages run from 1 at birth down to 0; the texture is a
/// grid of Rows x Rows cells picked by age.
/// </summary>
public sealed class Q9Particles
{
    /// <summary>Most particles a frame may hold.</summary>
    public const int MaxParticles = 4096;

    /// <summary>Most frames a system may hold.</summary>
    public const int MaxFrames = 100000;

    /// <summary>One stored frame: one position, age and size per particle, placed by Matrix.</summary>
    public sealed class Frame
    {
        internal Frame(Vector3[] positions, float[] ages, float[] sizes, Matrix4x4 matrix)
        {
            Positions = positions;
            Ages = ages;
            Sizes = sizes;
            Matrix = matrix;
        }

        public Vector3[] Positions { get; }
        public float[] Ages { get; }

        /// <summary>Quad edge lengths in model units.</summary>
        public float[] Sizes { get; }

        /// <summary>Places the positions; the identity for a frame without particles.</summary>
        public Matrix4x4 Matrix { get; }
    }

    internal Q9Particles(string name, int rows, int max, IReadOnlyList<Frame> frames)
    {
        Name = name;
        Rows = rows;
        Max = max;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>At least 1.</summary>
    public int Rows { get; }

    /// <summary>Most particles in any frame, 0 to 4096.</summary>
    public int Max { get; }

    public IReadOnlyList<Frame> Frames { get; }
}
