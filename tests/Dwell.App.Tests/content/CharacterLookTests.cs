/*
 * Checks how the figures look, from the choice of colours to the shape of the meshes.
 * CharacterLook.For picks a look from a name and a shirt colour, ProceduralRig.Build paints a look
 * onto the bones, and MatchCharacters.Build assembles the match models. The tests find the parts
 * by bone path or name and read the material or mesh they carry. Those that build objects or
 * meshes create a TestDevice first.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Tests.Content;

public class CharacterLookTests
{
    [Fact]
    public void FiguresOfOneColourDifferByNameAndTheSameNameAlwaysLooksTheSame()
    {
        var names = Enumerable.Range(0, 12).Select(i => "Guest " + i).ToList();
        var looks = names.Select(n => CharacterLook.For(n, Color.Red)).ToList();
        Assert.All(looks, l => Assert.Equal(Color.Red, l.Shirt));
        // The shirt is left out of the comparison, as it is red for all twelve. At least six
        // different combinations of skin, hair and hair style must remain.
        Assert.True(looks.Select(l => (l.Skin, l.Hair, l.HairStyle)).Distinct().Count() >= 6, "too few different looks");
        Assert.Equal(looks[3], CharacterLook.For(names[3], Color.Red));
        Assert.NotEqual(looks[0].Trousers, CharacterLook.For(names[0], Color.Blue).Trousers);
    }

    [Fact]
    public void EachPartIsPaintedInItsColourAndTheFaceGoesWithTheHead()
    {
        using var t = new TestDevice();
        // Each part has a different colour, so two swapped parts cannot go unnoticed. The lower
        // arm shows the skin, yellow here, while the upper arm takes the shirt's red.
        var look = new CharacterLook(Color.Red, Color.Blue, Color.Yellow, Color.Black, Color.Green, HairStyle.Bun);
        var root = ProceduralRig.Build("pat", Color.Red, look: look);
        Color Of(string path) => root.Transform.Find(path)!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

        Assert.Equal(Color.Red, Of(ProceduralRig.Spine + "/Visual"));
        Assert.Equal(Color.Red, Of(ProceduralRig.LeftUpperArm + "/Visual"));
        Assert.Equal(Color.Yellow, Of(ProceduralRig.LeftLowerArm + "/Visual"));
        Assert.Equal(Color.Blue, Of(ProceduralRig.RightUpperLeg + "/Visual"));
        Assert.Equal(Color.Green, Of(ProceduralRig.RightLowerLeg + "/Shoe"));
        Assert.Equal(Color.Black, Of(ProceduralRig.Head + "/Visual/Bun"));

        // Hiding the head's visual (a viewer's own head) hides its face and hair too.
        var head = root.Transform.Find(ProceduralRig.Head + "/Visual")!;
        // Only the parent is switched off. The face and hair must be its children to vanish with
        // it, which is why ActiveInHierarchy is read.
        head.GameObject.SetActive(false);
        Assert.All(new[] { "Eye L", "Mouth", "Hair", "Bun" }, n => Assert.False(head.Find(n)!.GameObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0.1f, 0.05f, 0.4f)]
    [InlineData(0.06f, 0.06f, 0.1f)]
    public void ALimbHasABallRoundEachJoint(float top, float bottom, float length)
    {
        using var t = new TestDevice();
        var mesh = Shapes.Limb(top, bottom, length);
        var v = mesh.Vertices;
        // The upper joint is at the origin and the lower one at -length, each with a ball of its
        // own radius. For 0.1, 0.05 and 0.4 the mesh therefore reaches from 0.1 down to -0.45. The
        // next two checks measure the widest ring at the height of each joint.
        Assert.Equal(top, v.Max(p => p.Y), 4);
        Assert.Equal(-(length + bottom), v.Min(p => p.Y), 4);
        Assert.Equal(top, v.Where(p => MathF.Abs(p.Y) < 1e-4f).Max(p => p.Length()), 4);
        Assert.Equal(bottom, v.Where(p => MathF.Abs(p.Y + length) < 1e-4f).Max(p => Vector3.Distance(p, new Vector3(0, -length, 0))), 4);
        // Equal measurements return the very same mesh object, so a change made to it would show
        // on each limb that uses it.
        Assert.Same(mesh, Shapes.Limb(top, bottom, length));
    }
    [Theory]
    [InlineData(MatchCharacters.Model.Tessa)]
    [InlineData(MatchCharacters.Model.Nova)]
    public void TheMatchModelsAreRoundedWhereTheyBendAndKeepTheirGear(MatchCharacters.Model model)
    {
        using var t = new TestDevice();
        var root = MatchCharacters.Build(new GameObject("p"), model, Color.Red, Color.Blue, armed: true, MatchCharacters.LocalController(model));
        var meshes = root.GetComponentsInChildren<MeshFilter>().ToDictionary(f => f.Transform, f => f.SharedMesh!.Name);
        // Looks up the bone by name anywhere in the model and takes the mesh on its "Visual"
        // child. Single makes a missing or repeated bone name an error.
        string MeshOf(string bone) => meshes[root.GetComponentsInChildren<Transform>().Single(x => x.Name == bone).Find("Visual")!];

        Assert.Equal("Limb", MeshOf("LeftUpperLeg"));
        Assert.Equal("Limb", MeshOf("RightLowerArm"));
        Assert.Equal("Limb", MeshOf("Spine"));
        Assert.Equal("Sphere", MeshOf("Head"));
        Assert.Equal("Cube", MeshOf("Gun"));
        Assert.NotNull(MatchCharacters.HeadBone(root, model));
    }
}
