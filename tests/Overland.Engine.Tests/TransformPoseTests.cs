/*
 * Checks when a transform counts as moved, using its Version number and world position. Chain
 * builds three nested objects, and the tests compare the values of the lowest one before and after
 * a write above it. Writing back the pose just read must leave the versions alone on the written
 * transform and on its child, while a real change must reach the objects below. World-space
 * setters are tried on the root only, local ones on a transform with a parent.
 */
namespace Overland.Tests;

/// <summary>Writing the pose a transform already has moves nothing; any other pose moves it and what hangs below.</summary>
public class TransformPoseTests
{
    // world-space writes are exact on a root; under a parent they pass through the parent's inverse (rounding)
    public static IEnumerable<object[]> Writes() => new[]
    {
        new object[] { "Position of a root", true, (Action<Transform>)(t => t.Position = t.Position) },
        new object[] { "Rotation of a root", true, (Action<Transform>)(t => t.Rotation = t.Rotation) },
        new object[] { "SetPositionAndRotation of a root", true, (Action<Transform>)(t => t.SetPositionAndRotation(t.Position, t.Rotation)) },
        new object[] { "LocalPosition", false, (Action<Transform>)(t => t.LocalPosition = t.LocalPosition) },
        new object[] { "LocalRotation", false, (Action<Transform>)(t => t.LocalRotation = t.LocalRotation) },
        new object[] { "LocalScale", false, (Action<Transform>)(t => t.LocalScale = t.LocalScale) },
        new object[] { "SetLocalPositionAndRotation", false, (Action<Transform>)(t => t.SetLocalPositionAndRotation(t.LocalPosition, t.LocalRotation)) },
    };

    /// <summary>
    /// Offsets, turns and a scale are all set, so the grandchild's world position depends on each
    /// level. It lies 2 units from the child, as the scale of 2 doubles its local offset of 1. Call
    /// it with a host alive, as both tests do.
    /// </summary>
    static (GameObject parent, GameObject child, GameObject grandchild) Chain()
    {
        var parent = new GameObject("parent");
        parent.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rot.Euler(0, 30, 0));
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        child.Transform.LocalRotation = Rot.Euler(0, 90, 0);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        var grandchild = new GameObject("grandchild", child.Transform);
        grandchild.Transform.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child, grandchild);
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writing_the_pose_it_has_leaves_a_transform_unmoved(string what, bool onRoot, Action<Transform> write)
    {
        using var host = new HeadlessHost();
        var (parent, child, grandchild) = Chain();
        // For a root write the roles move up one level: the parent is written and the old child is
        // watched below it. The tuple reads both values before it assigns, so the old child is not
        // lost.
        if (onRoot) (child, grandchild) = (parent, child);
        int before = child.Transform.Version, below = grandchild.Transform.Version;
        // The position is compared without tolerance later, so even a rounding difference would
        // fail.
        var at = grandchild.Transform.Position;
        write(child.Transform);
        Assert.True(before == child.Transform.Version, what + " moved the transform");
        Assert.Equal(below, grandchild.Transform.Version);
        Assert.Equal(at, grandchild.Transform.Position);
    }

    [Fact]
    public void A_new_pose_moves_the_transform_and_what_hangs_below()
    {
        using var host = new HeadlessHost();
        var (parent, child, grandchild) = Chain();
        int before = grandchild.Transform.Version;
        var at = grandchild.Transform.Position;
        // The parent is turned about Y only and has no scale set, so one unit up in its space is
        // also one unit up in the world.
        child.Transform.LocalPosition += new Vector3(0, 1, 0);
        Assert.NotEqual(before, grandchild.Transform.Version);
        Near(at + new Vector3(0, 1, 0), grandchild.Transform.Position);
        // The first move already changed the version, so a new baseline is needed to see the
        // second one.
        before = grandchild.Transform.Version;
        // The position stays and the turn goes from 30 to 31 degrees; this small change must still
        // reach two levels down.
        parent.Transform.SetPositionAndRotation(parent.Transform.Position, Rot.Euler(0, 31, 0));
        Assert.NotEqual(before, grandchild.Transform.Version);
    }

    static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
