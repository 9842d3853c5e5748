using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Models.Effects;
using Varnhold.Packs;

namespace Varnhold.Tests.Models.Effects;

public class SkinningTests
{
    // Bone 0 moves by (10, 0, 0). Bone 1 turns a quarter about z and lifts by 5: [x y z 1] x M1 = (-y, x, z + 5).
    private static readonly Matrix4x4 Move = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 1, 0,
        10, 0, 0, 1);

    private static readonly Matrix4x4 TurnLift = Characters.CharacterFixtures.TurnLift;

    // The initial matrix doubles every position before the bones.
    private static readonly Matrix4x4 Double = new(
        2, 0, 0, 0,
        0, 2, 0, 0,
        0, 0, 2, 0,
        0, 0, 0, 1);

    /// <summary>The small rig's two-bone body, doubled by its initial matrix: one vertex per case below.</summary>
    private static Q9Part TwoBonePiece()
    {
        var mesh = Characters.CharacterFixtures.TwoBoneBody();
        mesh.InitMatrix = Double;
        return Q9File.Parse(new Q9Writer().Part(mesh).ToArray()).Parts[0];
    }

    /// <summary>Worked by hand: p = 2 x position, then the bones, then (x, y, z) to (x, -z, y).</summary>
    private static readonly Vector3[] Expected =
    [
        new(12, 0, 0),       // (2, 0, 0) x Move alone: weight1 is 0
        new(4, -2.5f, 1),    // (0, 2, 0): half (10, 2, 0) + half (-2, 0, 5) = (4, 1, 2.5)
        new(0, -7, 0),       // (0, 0, 2) x TurnLift alone: weight0 1 wins over weight1 0.5
        new(2.5f, -1.25f, 1), // (2, 2, 0): quarter (12, 2, 0) + quarter (-2, 2, 5) = (2.5, 1, 1.25), pulled in
        new(0, 6, 0),        // (0, 0, -6): bone 7 is past the palette, the identity
    ];

    [Fact]
    public void TwoBonePieceMatchesTheHandWorkedPositions()
    {
        var part = TwoBonePiece();
        var buffer = new Vector3[part.Positions.Length];

        float top = Skinning.Skin(part, [Move, TurnLift], 2, Matrix4x4.Identity, false, 0, buffer);

        for (int i = 0; i < Expected.Length; i++) AssertNear(Expected[i], buffer[i], "vertex " + i);
        Assert.Equal(6, top, 4);
    }

    [Fact]
    public void BonesPastTheUsableCountAreTheIdentity()
    {
        var part = TwoBonePiece();
        var buffer = new Vector3[5];

        // Only bone 0 is usable: vertex 2's first bone (1) is the identity, so it stays at (0, 0, 2).
        Skinning.Skin(part, [Move, TurnLift], 1, Matrix4x4.Identity, false, 0, buffer);
        AssertNear(new Vector3(0, -2, 0), buffer[2], "bone 1 outside");
        // Vertex 1 blends Move with the identity: half (10, 2, 0) + half (0, 2, 0).
        AssertNear(new Vector3(5, 0, 2), buffer[1], "half outside");

        // A usable count beyond the palette is cut to it.
        Skinning.Skin(part, [Move], 99, Matrix4x4.Identity, false, 0, buffer);
        AssertNear(new Vector3(0, -2, 0), buffer[2], "short palette");
    }

    [Fact]
    public void WithoutAMotionPositionsPassUnweighted()
    {
        var part = TwoBonePiece();
        var buffer = new Vector3[5];

        Skinning.Skin(part, null, 0, Matrix4x4.Identity, false, 0, buffer);

        AssertNear(new Vector3(2, 0, 2), buffer[3], "no weights applied");
    }

    [Fact]
    public void CarryAndLiftFollowTheBones()
    {
        var part = TwoBonePiece();
        var buffer = new Vector3[5];
        var dummy = Matrix4x4.CreateTranslation(0, 0, -100);

        float top = Skinning.Skin(part, [Move, TurnLift], 2, dummy, true, 3, buffer);

        AssertNear(new Vector3(12, 97, 0), buffer[0], "carried and lifted"); // z -100, then -(z + 3)
        Assert.Equal(106, top, 3); // the height ignores the lift
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, what + ": expected " + expected + ", got " + actual);
}
