/*
 * Checks the scene-side state that rendering reads: materials and meshes, the render list,
 * cameras, quality levels and debug lines. Each test opens a TestDevice, which becomes the current
 * device for the static calls, and where an API needs a device explicitly the test passes
 * d.Device. No pixels are drawn; the assertions look at the collected objects and values.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.Engine.Tests.Rendering;

public sealed class RenderModelTests
{
    [Fact]
    public void RendererMaterialIsCopiedOnceSharedMaterialIsNot()
    {
        using var d = new TestDevice();
        var shared = new Material(ShaderNames.Lit) { Color = Color.Red };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material gives this renderer its own copy and puts it in
        // SharedMaterial too. Later reads return that same copy, so the change never reaches the
        // shared red material or renderer b.
        a.Material!.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void FilterMeshIsCopiedSoChangesStayLocal()
    {
        using var d = new TestDevice();
        var shared = PrimitiveMeshes.Quad();
        var f = new GameObject("f").AddComponent<MeshFilter>();
        f.SharedMesh = shared;
        // Reading Mesh swaps in a private copy before the colours are set, one for each of the
        // quad's four corners. SharedMesh then refers to that copy.
        f.Mesh!.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        Assert.DoesNotContain(Color.Red, shared.ColorSpan.ToArray());
        Assert.Equal(shared.VertexCount, f.SharedMesh!.VertexCount);
    }

    [Fact]
    public void RenderListHoldsWhatIsVisible()
    {
        using var d = new TestDevice();
        GameObject Make(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit);
            return go;
        }

        var shown = Make("shown");
        // From here on, objects that must be left out are mixed with those that must appear: an
        // inactive object, a disabled renderer, a renderer without a material and a text without
        // content.
        Make("inactive").SetActive(false);
        Make("disabled").GetComponent<MeshRenderer>()!.Enabled = false;
        new GameObject("no material").AddComponent<MeshRenderer>();
        var child = Make("child");
        child.Transform.SetParent(shown.Transform);
        var text = new GameObject("text").AddComponent<TextMesh>();
        text.Text = "hello";
        new GameObject("empty text").AddComponent<TextMesh>();

        var list = new RenderList();
        list.Collect(d.Device);
        Assert.Equal(["shown", "child"], list.Meshes.Select(m => m.Renderer.Name));
        Assert.Equal(["text"], list.Texts.Select(t => t.Name));
    }

    [Fact]
    public void MainCameraIsTheTaggedEnabledOneOfThisDevice()
    {
        using var d = new TestDevice();
        Assert.Null(Camera.Main);
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        // An untagged camera is never Main, yet ViewOf still falls back to it when no tagged one
        // exists.
        Assert.Same(other, Camera.ViewOf(d.Device));
        var head = new GameObject("head") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(head, Camera.Main);
        head.Enabled = false;
        Assert.Null(Camera.Main);

        using var second = new Device();
        // Entering makes the second device current for the scope, so the static list must not show
        // the first device's cameras.
        using (second.Enter())
        {
            Assert.Empty(Camera.AllCameras);
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(4, 4)]
    [InlineData(9, 5)]
    public void QualityLevelsAreClamped(int asked, int got)
    {
        using var d = new TestDevice();
        QualitySettings.SetQualityLevel(asked);
        // Six levels give valid indices 0 to 5, so -3 becomes 0 and 9 becomes 5.
        Assert.Equal(got, QualitySettings.GetQualityLevel());
        Assert.Equal(6, QualitySettings.Names.Count);
    }

    [Fact]
    public void DebugLinesLastTheirTimeOrOneFrame()
    {
        using var d = new TestDevice();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.WireBox(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.Green, duration: 0.1f);
        var lines = DebugDraw.Of(d.Device);
        // One line plus the twelve edges of the box.
        Assert.Equal(13, lines.Count);
        d.Step(0.05f);
        Assert.Equal(12, lines.Count);
        // The line without a duration went after one step. The box has lived 0.05 s of its 0.1 s,
        // and three more steps bring it to 0.2 s, clear of any rounding at the limit.
        d.Run(3, 0.05f);
        Assert.Equal(0, lines.Count);
    }
}
