/*
 * Checks the ribbon strip behind a trail: a bounded list of point pairs, newest first, that Build
 * turns into vertices, texture coordinates and triangles. Push adds a pair in front, ReplaceFront
 * overwrites the newest one, and Shift moves the stored pairs. Build must run again after such
 * changes before the spans are read, and it returns false while there are too few pairs for a
 * surface.
 */
using System.Numerics;
using Varnhold.Models.Effects;

namespace Varnhold.Tests.Models.Effects;

public class TrailStripTests
{
    /// <summary>
    /// The count is trail + 1 held between 2 and 17, so 7 gives 8. The largest int must give 17
    /// too, so the addition may not overflow.
    /// </summary>
    [Theory]
    [InlineData(-5, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(7, 8)]
    [InlineData(16, 17)]
    [InlineData(40, 17)]
    [InlineData(int.MaxValue, 17)]
    public void KeepsTrailPlusOnePairsWithinTwoAndSeventeen(int trail, int keep) => Assert.Equal(keep, new TrailStrip(trail).Keep);

    /// <summary>Pairs stored; the vertices, triangle indices and last texture coordinate of the strip.</summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 4, 6)]
    [InlineData(3, 6, 12)]
    [InlineData(17, 34, 96)]
    [InlineData(30, 34, 96)]
    public void StripHasTwoVerticesAPairAndTwoTrianglesAGap(int pushes, int vertices, int indices)
    {
        // A trail of 40 keeps 17 pairs, so 30 pushes leave 17: 34 vertices and 16 gaps x 6 = 96
        // indices.
        var strip = new TrailStrip(40);
        for (int i = 0; i < pushes; i++) strip.Push(new Vector3(i, 0, 0), new Vector3(i, 1, 0));

        bool built = strip.Build(Matrix4x4.Identity, false);

        Assert.Equal(vertices > 0, built);
        if (!built) return;
        Assert.Equal(vertices, strip.Positions.Length);
        Assert.Equal(indices, strip.TriangleList.Length);
        Assert.Equal(new Vector3(pushes - 1, 0, 0), strip.Positions[0]); // newest first
        Assert.Equal(new Vector2(0, 1), strip.Uvs[1]);
        // The first texture coordinate runs from 0 at the newest pair to 1 at the oldest.
        Assert.Equal(new Vector2(1, 1), strip.Uvs[^1]);
        Assert.Equal([0, 1, 2, 1, 3, 2], strip.TriangleList[..6].ToArray());
        foreach (var t in strip.TriangleList) Assert.InRange(t, 0, vertices - 1);
    }

    [Fact]
    public void ReplaceShiftAndMap()
    {
        var strip = new TrailStrip(3);
        strip.Push(Vector3.Zero, Vector3.UnitY);
        strip.Push(Vector3.UnitX, Vector3.One);
        strip.ReplaceFront(new Vector3(5, 0, 0), new Vector3(5, 1, 0));
        Assert.Equal(2, strip.Count);
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(5, 1, 0)), strip[0]);

        strip.Shift(Vector3.Zero);
        // A zero shift changes nothing, and the older pair still holds its first values because
        // ReplaceFront touched only the front.
        Assert.Equal((Vector3.Zero, Vector3.UnitY), strip[1]);
        strip.Shift(new Vector3(0, 0, 2));
        Assert.Equal((new Vector3(0, 0, 2), new Vector3(0, 1, 2)), strip[1]);

        // The front point (5, 0, 0) was shifted to (5, 0, 2); the matrix takes 5 off x.
        strip.Build(Matrix4x4.CreateTranslation(-5, 0, 0), true);
        Assert.Equal(new Vector3(0, 0, 2), strip.Positions[0]);
    }

    [Fact]
    public void SteadySamplingAllocatesNothing()
    {
        // Filling the strip past its limit and building once lets its storage reach full size
        // before the measured steps.
        var strip = new TrailStrip(16);
        for (int i = 0; i < 40; i++) strip.Push(new Vector3(i, 0, 0), Vector3.One);
        strip.Build(Matrix4x4.Identity, false);
        Assert.Equal(0, SteadyAllocations.Bytes(1000, i =>
        {
            if (i % 3 == 0) strip.Push(new Vector3(i, 0, 0), Vector3.One);
            else strip.ReplaceFront(new Vector3(i, 0, 0), Vector3.One);
            strip.Build(Matrix4x4.Identity, false);
        }));
    }
}
