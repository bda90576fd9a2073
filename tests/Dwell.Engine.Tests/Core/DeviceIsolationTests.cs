/*
 * Checks that devices living in one process keep their state apart and that the current device is
 * switched and restored correctly. Enter makes a device current for a scope, and objects created
 * inside it belong to that device; Run and Step make the device current for their own duration.
 * Small behaviours act as probes: Bump counts updates in a per-device value, and Probe reports the
 * name of the device it is updated under.
 */
namespace Dwell.Engine.Tests.Core;

public class DeviceIsolationTests
{
    /// <summary>
    /// Each device gets its own value starting at 100, so three updates on one device read 103
    /// there while the other still reads 100.
    /// </summary>
    private static readonly DeviceLocal<int> Counter = new(() => 100);

    private sealed class Bump : Behaviour
    {
        protected internal override void Update() => Counter.Value++;
    }

    [Fact]
    public void TwoDevicesInOneProcessNeverSeeEachOthersState()
    {
        using var a = new Device(new DeviceOptions { Name = "a", Seed = 5 });
        using var b = new Device(new DeviceOptions { Name = "b", Seed = 5 });
        using (a.Enter())
        {
            new GameObject("only-on-a").AddComponent<Bump>();
            a.Preferences.SetInt("k", 1);
        }

        a.Run(3);
        b.Run(3);

        Assert.Equal(103, Counter.Get(a));
        Assert.Equal(100, Counter.Get(b));
        Assert.False(b.Preferences.HasKey("k"));
        using (b.Enter())
        {
            Assert.Null(GameObject.Find("only-on-a"));
        }

        // Both devices were given seed 5, so equal draws show that running a's extra object did
        // not disturb either sequence.
        Assert.Equal(a.Random.Range(0, 1000), b.Random.Range(0, 1000));
        Assert.Equal(3, a.Time.FrameCount);
        Assert.Null(Device.Current);
    }

    [Fact]
    public void TheSteppedDeviceIsCurrentAndThePreviousOneComesBack()
    {
        using var outer = new Device(new DeviceOptions { Name = "outer" });
        using var inner = new Device(new DeviceOptions { Name = "inner" });
        string? seen = null;
        using (inner.Enter())
        {
            new GameObject("probe").AddComponent<Probe>().Seen = name => seen = name;
        }

        using (outer.Enter())
        {
            // Stepping inner from within outer's scope must make inner current for the update and
            // then put outer back.
            inner.Step(0.016f);
            Assert.Same(outer, Device.Current);
        }

        Assert.Equal("inner", seen);
    }

    [Fact]
    public void CallbacksPostedFromOtherThreadsRunInTheFirstPhaseOfTheNextFrame()
    {
        using var t = new TestDevice();
        var order = new List<string>();
        new GameObject("u").AddComponent<Probe>().Seen = _ => order.Add("update");
        t.Step();
        // Drops the update logged by the first frame, so the list holds just what happens from the
        // post onwards.
        order.Clear();
        var poster = new Thread(() => t.Device.Callbacks.Post(() => order.Add("callback")));
        poster.Start();
        // Joining first guarantees that the post has been made, so the empty list shows that it
        // was queued and not run on the posting thread.
        poster.Join();
        Assert.Empty(order);
        t.Step();
        Assert.Equal(["callback", "update"], order);
        // An exception in a callback must end up in the log as an error and must not escape from
        // Step.
        t.Device.Callbacks.Post(() => throw new InvalidOperationException("peer sent garbage"));
        t.Step();
        Assert.True(t.Log.Contains("peer sent garbage", LogLevel.Error));
    }

    private sealed class Probe : Behaviour
    {
        public Action<string>? Seen;

        protected internal override void Update() => Seen?.Invoke(Device.CurrentOrThrow.Name);
    }
}
