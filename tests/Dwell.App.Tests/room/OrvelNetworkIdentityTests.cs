/*
 * Checks how the choice of an avatar model ends up in Prefs, where the tests read it back as an
 * index. The choice is made in three ways: by a component whose name matches a published template,
 * by components that store a fixed index when they start, and by a button click in the chooser
 * scene. Prefs are read inside the lifetime of the TestDevice that the test created.
 */
using Dwell.App.Room;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Room;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Room;

public class OrvelNetworkIdentityTests
{
    /// <summary>
    /// With a repeated name the last match wins, so "B" in B, A, B gives 2. A name without a
    /// template leaves the stored value alone.
    /// </summary>
    [Theory]
    [InlineData("B", new[] { "A", "B", "C" }, 1)]
    [InlineData("B", new[] { "B", "A", "B" }, 2)]
    [InlineData("Z", new[] { "A", "B", "C" }, 7)]
    public void ChoosingAModelStoresTheIndexOfTheTemplateWithItsName(string chosen, string[] templates, int expected)
    {
        using var t = new TestDevice();
        // 7 lies outside the three template indexes, so finding it afterwards proves that nothing
        // was written.
        Prefs.SetInt(OrvelNetworkManager.ElementInUseKey, 7);
        OrvelNetworkManager.PublishTemplates([.. templates.Select(n => GameObject.CreateTemplate(n))]);
        new GameObject(chosen).AddComponent<OrvelNetworkIdentity>().ElementInUse();
        Assert.Equal(expected, Prefs.GetInt(OrvelNetworkManager.ElementInUseKey));
        Assert.Equal(templates.Length - 1, Prefs.GetInt(OrvelNetworkManager.PrefabLenKey));
    }

    [Fact]
    public void FixedChoicesApplyWhenTheirSceneStarts()
    {
        using var t = new TestDevice();
        new GameObject("box").AddComponent<OrvelNetworkIdentityBox>();
        t.Step();
        Assert.Equal(15, Prefs.GetInt(OrvelNetworkManager.ElementInUseKey));
        // The second component starts one step later and overwrites the 15 stored by the first.
        new GameObject("two").AddComponent<OrvelNetworkIdentityTwo>();
        t.Step();
        Assert.Equal(2, Prefs.GetInt(OrvelNetworkManager.ElementInUseKey));
    }

    /// <summary>In the avatar chooser a click on a model's button names it on the panel and moves the stage's disc under it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheChooserMarksTheModelInUse(int model)
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(SceneNames.AvatarChooser);
        t.Run(2);
        var name = AvatarTemplates.Models[model].Name;
        var button = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(b => b.Name == name);
        button.OnClick.Invoke();
        t.Run(2);
        var statue = GameObject.Find(name + " model")!.Transform.Position;
        var disc = GameObject.Find("Chosen")!.Transform.Position;
        // Height is left out, because the disc lies under the statue.
        Assert.True(MathF.Abs(statue.X - disc.X) < 0.05f && MathF.Abs(statue.Z - disc.Z) < 0.05f, $"the disc at {disc}, {name} at {statue}");
        Assert.Contains(name, GameObject.Find("AvatarPanel")!.GetComponentsInChildren<Text>().Select(x => x.Value).First(v => v.StartsWith("Your avatar", StringComparison.Ordinal)), StringComparison.Ordinal);
    }
}
