/*
 * Pins the exact order in which hooks run when objects are created, toggled, destroyed or replaced
 * by a scene load. Recorder components append "name:Hook" to a shared journal, and the tests
 * compare that journal with an expected list. A journal must be set with NewJournal before the
 * component is added, because Recorder picks it up at construction and Awake and OnEnable already
 * run inside AddComponent. In the table-driven test "|" entries mark the borders between steps,
 * which shows whether a hook ran at once or waited for the next frame.
 */
namespace Dwell.Engine.Tests.SceneGraph;

public class LifecycleTests
{
    // A frame of 1/60 s runs no fixed step on the first frame (accumulator 0.0167 < 0.02), one on the second.
    public static TheoryData<string, string[]> Sequences => new()
    {
        {
            "created then two frames",
            ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate", "|", "a:FixedUpdate", "a:Update", "a:LateUpdate"]
        },
        {
            "disabled and enabled again: no second start",
            ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnEnable", "|", "a:FixedUpdate", "a:Update", "a:LateUpdate"]
        },
        {
            "destroyed during its first update",
            ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy", "|"]
        },
        {
            "object made during update starts next frame",
            ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate", "|", "a:FixedUpdate", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"]
        },
        {
            "deactivated object: disabled, no hooks, enabled again on activation",
            ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "|", "a:OnEnable", "|", "a:FixedUpdate", "a:Update", "a:LateUpdate"]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void HooksRunInFrameOrder(string scenario, string[] expected)
    {
        using var t = new TestDevice();
        var journal = Recorder.NewJournal();
        var go = new GameObject("a");
        var a = go.AddComponent<Recorder>();
        journal.Add("|");
        // The labels must match the scenario names in Sequences exactly. An unmatched name runs no
        // frame, so the journal stops after the first "|" and the assertion fails.
        switch (scenario)
        {
            case "created then two frames":
                t.Step();
                journal.Add("|");
                t.Step();
                break;
            case "disabled and enabled again: no second start":
                t.Step();
                // Both hooks run inside the setter, between frames, so they land before the next
                // "|". Start is not repeated.
                a.Enabled = false;
                a.Enabled = true;
                journal.Add("|");
                t.Step();
                break;
            case "destroyed during its first update":
                // Destroy called during Update lets the frame finish: LateUpdate still runs, then
                // OnDisable and OnDestroy. The second Step adds nothing.
                a.OnUpdate = self => EngineObject.Destroy(self.GameObject);
                t.Step();
                journal.Add("|");
                t.Step();
                break;
            case "object made during update starts next frame":
                a.OnUpdate = self =>
                {
                    // Clearing the callback first makes this a one-time action; otherwise a second
                    // "b" would appear in the next frame.
                    self.OnUpdate = null;
                    new GameObject("b").AddComponent<Recorder>();
                };
                t.Step();
                journal.Add("|");
                t.Step();
                break;
            case "deactivated object: disabled, no hooks, enabled again on activation":
                t.Step();
                go.SetActive(false);
                journal.Add("|");
                // The clock goes on while the object is inactive. This frame brings the
                // accumulator to 0.033 and uses one fixed step, leaving 0.013; the third frame
                // raises it to 0.03, which is why FixedUpdate shows up there.
                t.Step();
                go.SetActive(true);
                journal.Add("|");
                t.Step();
                break;
        }

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void ObjectMadeInactiveIsNotAwokenUntilActivated()
    {
        using var t = new TestDevice();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The returned list is not needed here, but the call gives the next Recorder an empty
        // journal instead of one left on this thread by another test.
        Recorder.NewJournal();
        var c = child.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(c.Journal);
        // Activating the parent wakes the child at once, while Start still waits for the next
        // Step.
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], c.Journal);
        t.Step();
        Assert.Contains("c:Start", c.Journal);
    }

    [Fact]
    public void SceneLoadDestroysOldObjectsExceptSurvivorsAndStartsNewOnesNextFrame()
    {
        using var t = new TestDevice();
        var journal = Recorder.NewJournal();
        t.Device.Scenes.Register("One", _ => new GameObject("old").AddComponent<Recorder>());
        t.Device.Scenes.Register("Two", _ => new GameObject("new").AddComponent<Recorder>());
        t.Device.Scenes.LoadNow("One");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(keeper);
        t.Step();
        journal.Clear();
        var loaded = new List<string>();
        // Subscribed after "One" was loaded, so only the second load can be counted.
        t.Device.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        Scenes.LoadScene("Two");
        t.Step();
        // The old scene finishes its frame before it is torn down and the new one is built. The
        // keeper gets neither OnDisable nor OnDestroy. FixedUpdate is filtered out since its
        // presence depends on accumulated time, not on the load.
        Assert.Equal(["old:Update", "keeper:Update", "old:LateUpdate", "keeper:LateUpdate", "old:OnDisable", "old:OnDestroy", "new:Awake", "new:OnEnable"], journal.Where(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(["Two"], loaded);
        Assert.Equal("Two", Scenes.GetActiveScene().Name);
        journal.Clear();
        t.Step();
        // The new object's Start comes before the surviving keeper's Update, although the keeper
        // is older.
        Assert.Equal("new:Start", journal.First(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.True(keeper);
    }
}
