/*
 * Checks that a scene object's placement combines with that of its ancestors, that the inverse and
 * the world-space setters agree with it, and that lookups follow the object tree. Each test builds
 * its objects in the scene of the loop held by the test instance, sets local values, then reads
 * world values back. Positions and directions are compared through Close with a small tolerance,
 * because rotations leave rounding errors. Two further tests cover refused non-finite input and
 * the search for objects and components.
 */
using System.Numerics;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Platform.Runtime;

public class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this initializer runs again
    /// for each row of a theory.
    /// </summary>
    private readonly FrameLoop _loop = TestLoop.Create().Loop;

    /// <summary>
    /// The tolerance is an absolute distance, wide enough for float rounding at the coordinates of
    /// up to about 100 used here. A NaN in the result also fails, because comparing NaN with a
    /// limit gives false.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Parent and child placements, and where the child's local point lands in the world.</summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // name, parent position, parent Euler, parent scale, child position, child Euler, child scale, child-local point, world point
        { "identity", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 2, 3), new(1, 2, 3) },
        { "translations add", new(10, 0, 0), Vector3.Zero, Vector3.One, new(0, 5, 0), Vector3.Zero, Vector3.One, Vector3.Zero, new(10, 5, 0) },
        { "parent scale scales the child's offset", new(1, 1, 1), Vector3.Zero, new(2, 2, 2), new(1, 0, 0), Vector3.Zero, Vector3.One, new(0, 1, 0), new(3, 3, 1) },
        { "scale applies before rotation", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0, 90, 0), new(2, 1, 1), new(1, 0, 0), new(0, 0, -2) },
        { "yaw 90 turns x to -z", Vector3.Zero, new(0, 90, 0), Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 0, 0), new(0, 0, -1) },
        { "pitch -30 leans up toward the camera", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(-30, 0, 0), Vector3.One, new(0, 1, 0), new(0, 0.8660254f, -0.5f) },
        { "pitch after yaw (the character root)", Vector3.Zero, new(-30, 0, 0), Vector3.One, Vector3.Zero, new(0, 90, 0), Vector3.One, new(1, 0, 0), new(0, -0.5f, -0.8660254f) },
        { "parent rotation carries the child's offset", new(0, 0, 5), new(0, 0, 90), Vector3.One, new(1, 0, 0), Vector3.Zero, Vector3.One, Vector3.Zero, new(0, 1, 5) },
        { "depth squashed like a character holder", new(0, 0, 50), Vector3.Zero, new(2, 2, 0.2f), Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 1, 10), new(2, 2, 52) },
    };

    /// <summary>
    /// A point goes through the child's scale, rotation and offset first, then the parent's. In the
    /// row with parent scale 2, local (0,1,0) plus the child's offset (1,0,0) is (1,1,0), doubled
    /// to (2,2,0), and the parent's offset (1,1,1) makes it (3,3,1).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void World_matrices_chain_child_then_parent(string name, Vector3 pp, Vector3 pe, Vector3 ps, Vector3 cp, Vector3 ce, Vector3 cs, Vector3 local, Vector3 world)
    {
        var parent = new SceneObject(_loop.Scene, "Parent");
        parent.Transform.LocalPosition = pp;
        parent.Transform.LocalRotation = Transform.Euler(pe.X, pe.Y, pe.Z);
        parent.Transform.LocalScale = ps;
        var child = parent.CreateChild("Child");
        child.Transform.LocalPosition = cp;
        child.Transform.LocalRotation = Transform.Euler(ce.X, ce.Y, ce.Z);
        child.Transform.LocalScale = cs;
        Close(world, child.Transform.TransformPoint(local), name);
        // Vector3.Transform treats the point as a row vector, so the matrix has to hold the
        // child's placement on the left and the parent's on the right to agree with
        // TransformPoint.
        Close(world, Vector3.Transform(local, child.Transform.WorldMatrix), name + " (matrix)");
        // Going back works because no row has a zero scale; a flattened axis could not be undone.
        Close(local, child.Transform.InverseTransformPoint(world), name + " (inverse)");
    }

    [Fact]
    public void Moving_a_parent_moves_every_descendant_and_reparenting_keeps_the_local_placement()
    {
        var a = new SceneObject(_loop.Scene, "A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");
        c.Transform.LocalPosition = new(0, 0, 1);
        // World positions are read between the moves, so a world matrix kept from an earlier read
        // would show up as a stale result in the next check.
        Close(new(0, 0, 1), c.Transform.Position, "before");
        a.Transform.LocalPosition = new(5, 0, 0);
        Close(new(5, 0, 1), c.Transform.Position, "after the grandparent moved");
        // A yaw of 90 turns z to x, so C's offset (0,0,1) under B becomes (1,0,0), and A's 5 along
        // x brings it to (6,0,0).
        b.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        Close(new(6, 0, 0), c.Transform.Position, "after the parent turned");

        var other = new SceneObject(_loop.Scene, "Other");
        other.Transform.LocalPosition = new(0, 100, 0);
        // SetParent leaves the local values alone, so the object jumps in the world: B's turn and
        // A's offset drop out and (0,0,1) now counts from (0,100,0).
        c.SetParent(other);
        Close(new(0, 0, 1), c.Transform.LocalPosition, "local kept");
        Close(new(0, 100, 1), c.Transform.Position, "world follows the new parent");
    }

    [Fact]
    public void World_position_and_rotation_setters_land_the_object_there()
    {
        var parent = new SceneObject(_loop.Scene, "P");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = parent.CreateChild("C");
        // The setter has to undo the parent's offset, turn and scale. World (1,2,3) less (10,0,0)
        // is (-9,2,3), turned back (-3,2,-9), and halved it gives the local position
        // (-1.5,1,-4.5).
        child.Transform.Position = new(1, 2, 3);
        Close(new(1, 2, 3), child.Transform.Position, "position");
        var q = Transform.Euler(-30, 45, 0);
        // This rotation is meant in world space, so the parent's yaw of 90 must not be added on
        // top: forward has to equal the z axis turned by q alone.
        child.Transform.Rotation = q;
        Close(Vector3.Transform(Vector3.UnitZ, q), child.Transform.Forward, "forward");
        Close(new(0, 0, 1), child.Transform.InverseTransformDirection(child.Transform.Forward), "forward back in local space");
        // The parent's scale of 2 times the child's own scale, which neither setter may change
        // from 1.
        Close(new(2, 2, 2), child.Transform.LossyScale, "lossy scale");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_placements_are_refused_with_the_property_named(float bad)
    {
        var t = new SceneObject(_loop.Scene, "O").Transform;
        // The exception has to name the property, not the setter's implicit parameter "value".
        // Each assignment puts the bad number in one component and leaves the others finite, so a
        // single bad component must be enough.
        Assert.Equal("LocalPosition", Assert.Throws<ArgumentOutOfRangeException>(() => t.LocalPosition = new(bad, 0, 0)).ParamName);
        Assert.Equal("LocalScale", Assert.Throws<ArgumentOutOfRangeException>(() => t.LocalScale = new(1, bad, 1)).ParamName);
        Assert.Equal("LocalRotation", Assert.Throws<ArgumentOutOfRangeException>(() => t.LocalRotation = new Quaternion(bad, 0, 0, 1)).ParamName);
    }

    [Fact]
    public void Objects_are_found_by_path_and_components_gathered_from_active_subtrees()
    {
        var root = new SceneObject(_loop.Scene, "Character");
        var body = root.CreateChild("v_body");
        var shadow = body.CreateChild("Shadow");
        var hidden = root.CreateChild("Hidden");
        // Switched off before its marker is added, so the default search must pass over this
        // branch while the one with includeInactive must not.
        hidden.SetActive(false);
        // The path starts below the object searched from, so "Character" is not part of it.
        Assert.Same(shadow, root.Find("v_body/Shadow"));
        Assert.Null(root.Find("v_body/Nothing"));
        Assert.Same(root, _loop.Scene.Find("Character"));
        var a = body.AddComponent(new Marker());
        var b = shadow.AddComponent(new Marker());
        hidden.AddComponent(new Marker());
        var found = new List<Marker>();
        root.GetComponentsInChildren(found);
        // The order counts as well: the marker on the parent comes before the one on its child.
        Assert.Equal([a, b], found);
        found.Clear();
        root.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(3, found.Count);
    }

    private sealed class Marker : Component;
}
