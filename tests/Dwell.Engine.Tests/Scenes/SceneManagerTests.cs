/*
 * Checks how scenes are chosen by index, by name and asynchronously. Make registers four scenes
 * and two lists that share "Map2", then loads "Menu", so each test begins from a known active
 * scene. Loads are requested first and take effect in a later Step, which is why the tests advance
 * a frame before looking at the result.
 */
namespace Dwell.Engine.Tests.SceneLoading;

public class SceneManagerTests
{
    private static TestDevice Make()
    {
        var t = new TestDevice();
        var s = t.Device.Scenes;
        foreach (var name in new[] { "Lobby", "Map1", "Map2", "Menu" })
        {
            s.Register(name, _ => new GameObject(name + " root"));
        }

        // "Map2" is at index 2 here and at index 1 in "droids", so the reported index reveals
        // which list was used.
        s.DefineList("match", "Lobby", "Map1", "Map2");
        s.DefineList("droids", "Menu", "Map2");
        s.LoadNow("Menu");
        return t;
    }

    [Theory]
    [InlineData("match", 1, "Map1", 1)]
    [InlineData("droids", 1, "Map2", 1)]
    [InlineData("match", 2, "Map2", 2)]
    public void IndexLoadsUseTheSelectedList(string list, int index, string expectedName, int expectedIndex)
    {
        using var t = Make();
        t.Device.Scenes.UseList(list);
        Scenes.LoadScene(index);
        Assert.Equal("Menu", Scenes.GetActiveScene().Name);
        t.Step();
        Assert.Equal(new Scene(expectedName, expectedIndex), t.Device.Scenes.ActiveScene);
        Assert.NotNull(GameObject.Find(expectedName + " root"));
        Assert.Null(GameObject.Find("Menu root"));
    }

    /// <summary>
    /// A scene missing from the current list switches to the list that has it. "Map2" is in both,
    /// so the current list is kept and decides the index.
    /// </summary>
    [Theory]
    [InlineData("match", "Menu", "droids", 0)]
    [InlineData("droids", "Lobby", "match", 0)]
    [InlineData("droids", "Map2", "droids", 1)]
    [InlineData("match", "Map2", "match", 2)]
    public void ALoadByNameEntersTheListOfItsScene(string from, string scene, string expectedList, int expectedIndex)
    {
        using var t = Make();
        t.Device.Scenes.UseList(from);
        Scenes.LoadScene(scene);
        t.Step();
        Assert.Equal(expectedList, t.Device.Scenes.ActiveList);
        Assert.Equal(new Scene(scene, expectedIndex), t.Device.Scenes.ActiveScene);

        // The next load by index stays inside the experience just entered.
        Scenes.LoadScene(1);
        t.Step();
        Assert.Equal(t.Device.Scenes.List(expectedList)[1], t.Device.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// A null name selects the load by index. Index 7 lies past both lists, the longer of which has
    /// three entries.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void UnknownScenesAreLoggedByNameAndTheCurrentSceneStays(string? name, int index)
    {
        using var t = Make();
        if (name is not null)
        {
            t.Device.Scenes.LoadScene(name);
        }
        else
        {
            t.Device.Scenes.LoadScene(index);
        }

        t.Step();
        Assert.Equal("Menu", t.Device.Scenes.ActiveScene.Name);
        // The invariant culture keeps the expected digits the same on any machine.
        Assert.True(t.Log.Contains(name ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture), LogLevel.Error));
        Assert.NotNull(GameObject.Find("Menu root"));
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        using var t = Make();
        var op = t.Device.Scenes.LoadSceneAsync("Lobby")!;
        // Must be set before the first Step, so that the load cannot activate while the test is
        // still waiting.
        op.AllowSceneActivation = false;
        t.Run(3);
        // Progress rests at 0.9 while activation is held back; the last tenth comes with the
        // activation itself.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", t.Device.Scenes.ActiveScene.Name);
        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Lobby", t.Device.Scenes.ActiveScene.Name);
    }
}
