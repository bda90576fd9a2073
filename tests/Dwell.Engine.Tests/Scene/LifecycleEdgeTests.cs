/*
 * Checks corner cases of the frame loop: when a destroyed component or object really goes, when a
 * coroutine resumes, and what a scene index outside the list does. The tests build objects on a
 * fresh TestDevice and move time forward with Step, so results can be stated as exact frame
 * counts. Counter and Starter keep what happened during those frames for the assertions to read
 * afterwards.
 */
using System.Collections;

namespace Dwell.Engine.Tests.SceneGraph;

/// <summary>Edges of the frame: a lone component destroyed, a routine's first wait, a timed destroy, a load past the list.</summary>
public class LifecycleEdgeTests
{
    [Fact]
    public void DestroyingOneBehaviourRunsItsOnDisableBeforeItsOnDestroyAndLeavesTheObject()
    {
        using var t = new TestDevice();
        var go = new GameObject("a");
        var doomed = go.AddComponent<Recorder>();
        var kept = go.AddComponent<Counter>();
        t.Step();
        var journal = doomed.Journal;
        journal.Clear();

        EngineObject.Destroy(doomed);
        t.Step();

        // Destroy was called between frames, yet the component still runs the whole next frame
        // before it is disabled and destroyed. FixedUpdate appears because two frames of 1/60 s
        // add up to 0.033 s, past the 0.02 s fixed step.
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], journal);
        // The variable still holds its reference; the comparison is true because a destroyed
        // engine object compares equal to null.
        Assert.True(doomed == null);
        Assert.False(go == null);
        t.Step();
        Assert.Equal(3, kept.Updates);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    public void ARoutineStartedInStartOrUpdateResumesAfterAOneFrameWaitInTheNextFrame(string startedIn)
    {
        using var t = new TestDevice();
        var host = new GameObject("host").AddComponent<Starter>();
        host.StartIn = startedIn;
        for (var i = 0; i < 4; i++)
        {
            t.Step();
        }

        // Frames stays null until the routine passes its wait, so Value throws here if it never
        // resumed within the four frames.
        var (started, resumed) = host.Frames!.Value;
        Assert.Equal(started + 1, resumed);
    }

    /// <summary>
    /// 0.125 s is exactly 8 frames of 1/64 s, while 0.126 s is 8.064 frames and so needs a ninth.
    /// 1/64 is exact in binary, so adding up frame times brings no rounding that could shift the
    /// result.
    /// </summary>
    public static TheoryData<float, int> Delays => new()
    {
        // delay, frame (of 1/64 s, from 1) in which the object is gone
        { 0.125f, 8 },
        { 0.126f, 9 },
        { 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void ADelayedDestroyHappensOnItsExactFrame(float delay, int frame)
    {
        using var t = new TestDevice();
        var go = new GameObject("timed");
        EngineObject.Destroy(go, delay);
        var goneIn = 0;
        for (var i = 1; i <= 12 && goneIn == 0; i++)
        {
            t.Step(1f / 64f);
            if (go == null)
            {
                goneIn = i;
            }
        }

        Assert.Equal(frame, goneIn);
    }

    public static TheoryData<int, string?> Indices => new()
    {
        // index into a list of three scenes, the scene it loads (null: refused)
        { 2, "C" },
        { 3, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(Indices))]
    public void ALoadByIndexPastTheListIsRefusedAndChangesNothing(int index, string? loads)
    {
        using var t = new TestDevice();
        var scenes = t.Device.Scenes;
        foreach (var name in new[] { "A", "B", "C" })
        {
            scenes.Register(name, _ => new GameObject(name + " root"));
        }

        scenes.DefineList("three", "A", "B", "C");
        scenes.UseList("three");
        scenes.LoadNow("A");

        // The request only takes effect during the following Step. Index 2 is the last valid one,
        // 3 is one past the end.
        Scenes.LoadScene(index);
        t.Step();

        Assert.Equal(loads ?? "A", scenes.ActiveScene.Name);
        // The two sides must agree: a refused index has to be named in a warning or error, and an
        // accepted one must not be.
        Assert.Equal(loads is null, t.Log.Contains($"{index}", LogLevel.Error) || t.Log.Contains($"{index}", LogLevel.Warning));
        Assert.NotNull(GameObject.Find((loads ?? "A") + " root"));
    }

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    private sealed class Starter : Behaviour
    {
        public string StartIn { get; set; } = "Start";

        public (int Started, int Resumed)? Frames { get; private set; }

        protected internal override void Start()
        {
            if (StartIn == "Start")
            {
                StartCoroutine(Wait());
            }
        }

        protected internal override void Update()
        {
            // The check on the frame number starts the routine once; without it each update would
            // start another.
            if (StartIn == "Update" && Time.FrameCount == 2)
            {
                StartCoroutine(Wait());
            }
        }

        private IEnumerator Wait()
        {
            var started = Time.FrameCount;
            yield return null;
            Frames = (started, Time.FrameCount);
        }
    }
}
