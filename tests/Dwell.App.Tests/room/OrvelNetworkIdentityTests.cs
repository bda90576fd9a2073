using Dwell.App.Room;
using Dwell.Engine;

namespace Dwell.App.Tests.Room;

public class OrvelNetworkIdentityTests
{
    [Theory]
    [InlineData("B", new[] { "A", "B", "C" }, 1)]
    [InlineData("B", new[] { "B", "A", "B" }, 2)]
    [InlineData("Z", new[] { "A", "B", "C" }, 7)]
    public void ChoosingAModelStoresTheIndexOfTheTemplateWithItsName(string chosen, string[] templates, int expected)
    {
        using var t = new TestDevice();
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
        new GameObject("two").AddComponent<OrvelNetworkIdentityTwo>();
        t.Step();
        Assert.Equal(2, Prefs.GetInt(OrvelNetworkManager.ElementInUseKey));
    }
}
