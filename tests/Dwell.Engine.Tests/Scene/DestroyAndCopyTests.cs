/*
 * Checks when destroyed objects disappear and what Instantiate copies. Destruction is only
 * requested by Destroy and carried out while the device steps, so the tests look at an object both
 * before and after stepping. The copy tests give the Link behaviour references into and out of the
 * copied hierarchy, then check which were redirected to the copy and which still point to the same
 * object.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.SceneGraph;

public class DestroyAndCopyTests
{
    /// <summary>
    /// Holds one field for each case the copy must handle: references to an object, a behaviour and
    /// a transform, a plain value, a list and an array, and a field marked as not serialized.
    /// </summary>
    private sealed class Link : Behaviour
    {
        public GameObject? Target;
        public Link? Peer;
        public Transform? Outside;
        public int Number;
        public List<GameObject> Items = [];
        public float[] Values = [];

        [NonSerialized]
        public int Scratch;
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTheObjectThenTestsAsNull()
    {
        using var t = new TestDevice();
        var go = new GameObject("doomed");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        EngineObject.Destroy(go);
        Assert.True(go);
        Assert.NotNull(GameObject.Find("doomed"));
        t.Step();
        // The C# reference itself is still set. The engine's bool conversion and its == operator
        // report a destroyed object as false and null, and the child goes with its parent.
        Assert.False(go);
        Assert.True(go == null);
        Assert.True(child.Transform == null);
        Assert.Null(GameObject.Find("doomed"));
        Assert.Empty(t.Device.RootObjects);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        using var t = new TestDevice();
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // Half a second is 30 steps. The object is checked after 29 (0.483 s) and after 31 (0.517
        // s), which leaves the boundary step itself open to rounding.
        t.Run(29);
        Assert.True(go);
        t.Run(2);
        Assert.False(go);
    }

    [Fact]
    public void CopyRemapsReferencesInsideTheCopyAndKeepsOthers()
    {
        using var t = new TestDevice();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("avatar");
        var head = new GameObject("head");
        head.Transform.SetParent(template.Transform, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var rootLink = template.AddComponent<Link>();
        var headLink = head.AddComponent<Link>();
        rootLink.Target = head;
        rootLink.Peer = headLink;
        rootLink.Outside = outside.Transform;
        rootLink.Number = 7;
        rootLink.Items = [head, outside];
        rootLink.Values = [1f, 2f];
        rootLink.Scratch = 99;
        // Closes a loop between the two links, so the copy must redirect references in both
        // directions, up and down the hierarchy.
        headLink.Peer = rootLink;
        // A template is inactive and hidden from Find, yet its copy comes out active.
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(GameObject.Find("avatar"));

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyLink = copy.GetComponent<Link>()!;
        var copyHead = copy.Transform.Find("head")!.GameObject;

        Assert.Equal("avatar(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copyHead, copyLink.Target);
        Assert.Same(copyHead.GetComponent<Link>(), copyLink.Peer);
        Assert.Same(copyLink, copyHead.GetComponent<Link>()!.Peer);
        Assert.Same(outside.Transform, copyLink.Outside);
        // Elements are remapped one by one: head becomes the copy's head, while outside stays the
        // same object. The list itself must be new, or a change to the copy would alter the
        // template.
        Assert.Equal([copyHead, outside], copyLink.Items);
        Assert.NotSame(rootLink.Items, copyLink.Items);
        Assert.Equal([1f, 2f], copyLink.Values);
        Assert.NotSame(rootLink.Values, copyLink.Values);
        Assert.Equal(7, copyLink.Number);
        // The value 99 is not carried over, so the copy has the default of a new int field.
        Assert.Equal(0, copyLink.Scratch);
        // The new root position (5, 0, 0) plus the head's unchanged local offset (0, 1.7, 0).
        Assert.Equal(new Vector3(5, 1.7f, 0), copyHead.Transform.Position);
    }

    [Fact]
    public void CopyUnderAParentKeepsLocalValues()
    {
        using var t = new TestDevice();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new GameObject("thing");
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var copy = EngineObject.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position (1, 0, 0) is kept and applied under the parent at x = 10, which gives
        // 11. Keeping the world position would have given 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
    }
}
