/*
 * Checks the transform hierarchy and the lookups by name and tag. The pose tests set local or
 * world values on a parent and child and compare the derived ones through AssertNear, which allows
 * for float error in rotations. The search tests rely on creation order and on inactive objects,
 * or children of inactive parents, being left out.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.SceneGraph;

public class TransformTests
{
    [Fact]
    public void WorldValuesFollowParentsIncludingNegativeScale()
    {
        using var t = new TestDevice();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        parent.Position = new Vector3(0, 0, 5);
        parent.Rotation = Quat.Euler(0, 90, 0);
        // A turn of 90 degrees about Y takes +X to -Z, so the local offset (1, 0, 0) becomes (0,
        // 0, -1), and 5 - 1 = 4.
        AssertNear(new Vector3(0, 0, 4), child.Position);
        parent.LocalScale = new Vector3(-2, 1, 1);
        // The scale applies before the rotation: 1 * -2 = -2 along X, which turns into +2 along Z,
        // and 5 + 2 = 7.
        AssertNear(new Vector3(0, 0, 7), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.InverseTransformPoint(child.Position) + new Vector3(1, 0, 0));
        // The inverse has to undo the mirrored scale as well: the offset (0, 0, 2) turns back to
        // (-2, 0, 0), and dividing by -2 gives 1.
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalValues()
    {
        using var t = new TestDevice();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 180, 0);
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), a.Position);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(1, 2, 3), b.LocalPosition);
        // The kept local values are now read in the parent's space: half a turn about Y makes (1,
        // 2, 3) into (-1, 2, -3), then 10 is added to X.
        AssertNear(new Vector3(9, 2, -3), b.Position);
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(b, parent.GetChild(1));
        // a is already a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<ArgumentException>(() => parent.SetParent(a));
    }

    [Fact]
    public void RotateAboutOwnAndWorldAxes()
    {
        using var t = new TestDevice();
        var x = new GameObject("x").Transform;
        x.Rotation = Quat.Euler(0, 90, 0);
        x.Rotate(new Vector3(0, 0, 1), 90, Space.Self);
        // Turning about its own forward axis leaves Forward alone and tips Up over to world +Z.
        AssertNear(new Vector3(1, 0, 0), x.Forward);
        AssertNear(new Vector3(0, 0, 1), x.Up);
        var y = new GameObject("y").Transform;
        y.Rotation = Quat.Euler(0, 90, 0);
        y.Rotate(new Vector3(0, 0, 1), 90, Space.World);
        // Here the axis is world Z, which is at right angles to Forward, so Forward itself swings
        // from +X to +Y.
        AssertNear(new Vector3(0, 1, 0), y.Forward);
    }

    [Fact]
    public void FindsByNameAndTagInStableOrderSkippingInactive()
    {
        using var t = new TestDevice();
        var a = new GameObject("item") { Tag = "Pick" };
        var b = new GameObject("holder");
        var c = new GameObject("item") { Tag = "Pick" };
        c.Transform.SetParent(b.Transform);
        var hidden = new GameObject("hidden") { Tag = "Pick" };
        hidden.SetActive(false);
        // Two objects carry this name; the one created first is returned.
        Assert.Same(a, GameObject.Find("item"));
        Assert.Equal([a, c], GameObject.FindGameObjectsWithTag("Pick"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(c.Transform, b.Transform.Find("item"));
        Assert.NotNull(b.GetComponentInChildren<Transform>());
        Assert.Same(a, GameObject.FindWithTag("Pick"));
        a.SetActive(false);
        Assert.Same(c, GameObject.FindWithTag("Pick"));
        hidden.Tag = "Lone";
        Assert.Null(GameObject.FindWithTag("Lone"));
    }

    [Fact]
    public void TagSearchIntoACallersListReplacesWhatItHeld()
    {
        using var t = new TestDevice();
        // Has no "Pick" tag, so it can only be in the result if the search appends instead of
        // replacing.
        var stale = new GameObject("stale");
        var a = new GameObject("a") { Tag = "Pick" };
        var holder = new GameObject("holder");
        var b = new GameObject("b") { Tag = "Pick" };
        b.Transform.SetParent(holder.Transform);
        var results = new List<GameObject> { stale };
        GameObject.FindGameObjectsWithTag("Pick", results);
        Assert.Equal([a, b], results);
        // b stays active itself but drops out because its parent is inactive.
        holder.SetActive(false);
        GameObject.FindGameObjectsWithTag("Pick", results);
        Assert.Equal([a], results);
        GameObject.FindGameObjectsWithTag("None", results);
        Assert.Empty(results);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // A NaN distance fails too, since comparing it with the limit gives false.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
