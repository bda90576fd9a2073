/*
 * Checks when coroutines and delayed invokes run, and what stops them. A routine belongs to a Host
 * behaviour, runs up to its first wait inside StartCoroutine, and goes on as the test steps the
 * device. The tests note progress in a list or a counter and compare it after a known number of
 * 1/60 s steps. That makes the exact frame of a resume part of what is checked.
 */
using System.Collections;

namespace Dwell.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Waits once on the given instruction and then logs the name, so the entry appears in the very
    /// step in which the routine resumes.
    /// </summary>
    private static IEnumerator Mark(List<string> log, object? wait, string name)
    {
        yield return wait;
        log.Add(name);
    }

    /// <summary>
    /// The caller owns the returned device and must dispose it, which the tests do with "using var
    /// _ = t".
    /// </summary>
    private static (TestDevice Device, Host Host) Make()
    {
        var t = new TestDevice();
        var host = new GameObject("host").AddComponent<Host>();
        return (t, host);
    }

    /// <summary>
    /// Waiting 0.1 s takes six steps of 1/60 s, hence index 5. Index 1 for the fixed step fits an
    /// interval of 0.02 s: one frame (0.017 s) is too short, two (0.033 s) are enough.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // wait, step (from 0, 1/60 s each) in which the routine resumes
        { "null", 0 },
        { "seconds 0.1", 5 },
        { "real 0.1 at time scale 0", 5 },
        { "end of frame", 0 },
        { "fixed step", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeInTheExpectedFrame(string wait, int frame)
    {
        var (t, host) = Make();
        using var _ = t;
        var log = new List<string>();
        object? instruction = wait switch
        {
            "null" => null,
            "seconds 0.1" => new WaitForSeconds(0.1f),
            "real 0.1 at time scale 0" => new WaitForSecondsRealtime(0.1f),
            "end of frame" => new WaitForEndOfFrame(),
            _ => new WaitForFixedUpdate(),
        };
        if (wait.Contains("scale 0", StringComparison.Ordinal))
        {
            // Stops scaled time, so the routine can resume only if its wait follows the real
            // clock.
            t.Device.Time.TimeScale = 0f;
        }

        host.StartCoroutine(Mark(log, instruction, "done"));
        var resumedIn = -1;
        // Stops at the first resume. If none comes within eleven steps, resumedIn stays -1 and the
        // comparison fails.
        for (var i = 0; i <= 10 && resumedIn < 0; i++)
        {
            t.Step();
            if (log.Count > 0)
            {
                resumedIn = i;
            }
        }

        Assert.Equal(frame, resumedIn);
    }

    [Fact]
    public void NestedRoutinesConditionsAndOperationsChain()
    {
        var (t, host) = Make();
        using var _ = t;
        var log = new List<string>();
        var gate = false;
        var op = new ManualOperation();

        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("after inner");
            yield return host.StartCoroutine(Mark(log, null, "child"));
            log.Add("after child");
            yield return new WaitUntil(() => gate);
            log.Add("after gate");
            yield return op;
            log.Add("after op");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
        }

        host.StartCoroutine(Outer());
        // Nothing has been stepped yet: StartCoroutine ran Outer and the Inner it yielded, up to
        // the first null.
        Assert.Equal(["outer start", "inner"], log);
        t.Run(3);
        Assert.Equal(["outer start", "inner", "after inner", "child", "after child"], log);
        gate = true;
        t.Step();
        Assert.Equal("after gate", log[^1]);
        // The routine now waits on op, so further steps must add nothing until Finish is called.
        t.Run(2);
        Assert.Equal("after gate", log[^1]);
        op.Finish();
        t.Step();
        Assert.Equal("after op", log[^1]);
    }

    [Fact]
    public void RoutinesStopWhenAskedAndWithTheirObject()
    {
        var (t, host) = Make();
        using var _ = t;
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var a = host.StartCoroutine(Forever());
        t.Run(2);
        host.StopCoroutine(a);
        // Sampled after the stop, because StartCoroutine and the steps before it have already
        // raised the counter.
        var stopped = ticks;
        t.Run(2);
        Assert.Equal(stopped, ticks);

        host.StartCoroutine(Forever());
        host.GameObject.SetActive(false);
        // Deactivating ends the routine for good; activating the object again must not resume it.
        host.GameObject.SetActive(true);
        stopped = ticks;
        t.Run(2);
        Assert.Equal(stopped, ticks);

        host.StartCoroutine(Forever());
        EngineObject.Destroy(host.GameObject);
        // Destroy takes effect at the end of the frame, so one step has to pass before the count
        // is sampled.
        t.Step();
        stopped = ticks;
        t.Run(2);
        Assert.Equal(stopped, ticks);
    }

    [Fact]
    public void InvokesFireOnScaledTimeAndCancel()
    {
        using var t = new TestDevice();
        var counter = new GameObject("c").AddComponent<Counter>();
        counter.Invoke(nameof(Counter.Tick), 0.05f);
        counter.InvokeRepeating(nameof(Counter.Tock), 0f, 0.1f);
        t.Run(3);
        Assert.Equal(1, counter.Ticks);
        // Now 27 steps or 0.45 s have passed, so Tock has fired at 0, 0.1, 0.2, 0.3 and 0.4 s. The
        // next would be due at 0.5 s, after the cancel.
        t.Run(24);
        Assert.Equal(5, counter.Tocks);
        counter.CancelInvoke(nameof(Counter.Tock));
        t.Run(30);
        Assert.Equal(5, counter.Tocks);
        Assert.False(counter.IsInvoking());
        // An unknown method name is reported in the log and does not throw.
        counter.Invoke("NoSuchOperation", 0f);
        Assert.True(t.Log.Contains("NoSuchOperation", LogLevel.Error));
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment at which the operation completes.
        /// </summary>
        public void Finish() => Complete();
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks { get; private set; }

        public int Tocks { get; private set; }

        public void Tick() => Ticks++;

        public void Tock() => Tocks++;
    }
}
