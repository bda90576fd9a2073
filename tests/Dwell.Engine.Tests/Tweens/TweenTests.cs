/*
 * Checks tweens that move or scale an object over time and then call a method by name. A request
 * is a Hashtable built by Tween.Hash from name and value pairs; Step and Run advance it, and
 * completions arrive on components such as Receiver and Tour. The tests cover exact landing
 * frames, replacement, inactive and destroyed objects, and requests that are refused with a logged
 * reason. Frame lengths are passed explicitly where timing matters, so the expected frame is tween
 * seconds divided by frame seconds.
 */
using System.Collections;
using System.Numerics;

namespace Dwell.Engine.Tests.Tweens;

public class TweenTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Keeps the position at the moment of the call, which proves that the object had already
        /// landed when its completion ran.
        /// </summary>
        public List<(int Frame, Vector3 Position)> Calls = [];
        public object? Argument;

        /// <summary>
        /// Reached through the string "Arrived" in the requests, so renaming it breaks those tests
        /// without a compile error.
        /// </summary>
        public void Arrived() => Calls.Add((Time.FrameCount, Transform.Position));

        public void ArrivedWith(string value) => Argument = value;
    }

    /// <summary>
    /// The frame count is seconds divided by frame length, such as 0.5 / (1/30) = 15. A tween of
    /// zero seconds still needs one frame.
    /// </summary>
    public static TheoryData<float, float, int> Arrivals => new()
    {
        // tween seconds, frame seconds, frames after the start frame at which it lands
        { 1f, 1f / 60f, 60 },
        { 0.5f, 1f / 30f, 15 },
        { 2f, 0.02f, 100 },
        { 3f, 0.1f, 30 },
        { 0f, 1f / 60f, 1 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void MoveToLandsExactlyOnTimeAndThenCallsItsOperation(float seconds, float dt, int frames)
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        var receiver = go.AddComponent<Receiver>();
        go.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(-4.3f, 0.7f, 11.1f);
        t.Step(dt);
        var start = Time.FrameCount;
        Tween.MoveTo(go, Tween.Hash("position", target, "time", seconds, "easetype", "linear", "oncomplete", "Arrived"));

        // Stops one frame short of landing. For the zero-second row this runs no frame at all, and
        // the object has not moved yet.
        t.Run(frames - 1, dt);
        Assert.NotEqual(target, go.Transform.Position);
        Assert.Empty(receiver.Calls);

        t.Step(dt);
        // Compared without tolerance: the last frame must set the target itself and not a value
        // with rounding left from summed frame times.
        Assert.Equal(target, go.Transform.Position);
        Assert.Equal([(start + frames, target)], receiver.Calls);

        // Extra frames show that the completion runs once and that the finished tween is no longer
        // counted.
        t.Run(5, dt);
        Assert.Single(receiver.Calls);
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void LinearEasingCoversEqualDistancesInEqualTimes()
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f, "easetype", "linear"));
        var xs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            t.Step(0.25f);
            xs.Add(go.Transform.Position.X);
        }

        Assert.Equal([2.5f, 5f, 7.5f, 10f], xs.Select(x => MathF.Round(x, 4)));
    }

    [Fact]
    public void ScaleToCallsTheOperationOnTheGivenTarget()
    {
        using var t = new TestDevice();
        var menu = new GameObject("menu");
        var owner = new GameObject("owner").AddComponent<Receiver>();
        var mine = menu.AddComponent<Receiver>();
        menu.Transform.LocalScale = Vector3.One;
        t.Step();
        // Both objects have a Receiver, so the empty list on the menu proves that
        // "oncompletetarget" replaces the tweened object as receiver.
        Tween.ScaleTo(menu, Tween.Hash("scale", Vector3.Zero, "time", 1f, "oncomplete", "Arrived", "oncompletetarget", owner.GameObject));
        t.Run(30, 1f / 60f);
        // No ease is named, so this also fixes the default curve at half its way after half its
        // time.
        Assert.Equal(0.5f, menu.Transform.LocalScale.X, 4);
        t.Run(30, 1f / 60f);

        Assert.Equal(Vector3.Zero, menu.Transform.LocalScale);
        Assert.Single(owner.Calls);
        Assert.Empty(mine.Calls);
    }

    [Fact]
    public void TheCompletionArgumentIsPassed()
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        var receiver = go.AddComponent<Receiver>();
        Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.1f, "oncomplete", "ArrivedWith", "oncompleteparams", "hello"));
        t.Run(10, 0.02f);
        Assert.Equal("hello", receiver.Argument);
    }

    private sealed class Tour : Behaviour
    {
        public Vector3[] Stops = [];
        public int Next;
        public List<Vector3> Reached = [];

        public void MoveToWaypoint()
        {
            // The first call comes from the test and not from an arrival, so there is no stop to
            // record yet.
            if (Next > 0)
            {
                Reached.Add(Transform.Position);
            }

            // Names this same method as completion, which makes the chain endless. Stops must be
            // filled before the first call, because the remainder with a length of zero throws.
            Tween.MoveTo(GameObject, Tween.Hash("position", Stops[Next % Stops.Length], "time", 0.5f, "easetype", "linear", "oncomplete", "MoveToWaypoint"));
            Next++;
        }
    }

    [Fact]
    public void ACompletionThatStartsTheNextTweenMakesAnEndlessTour()
    {
        using var t = new TestDevice();
        var tour = new GameObject("tour").AddComponent<Tour>();
        tour.Stops = [new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1)];
        tour.MoveToWaypoint();
        // Each leg takes 0.5 / 0.1 = 5 frames, so six legs end at frame 30. A seventh arrival
        // would need 35, and the one spare frame is too few for legs that each run a frame late.
        t.Run(31, 0.1f);
        Assert.Equal([.. tour.Stops, tour.Stops[0], tour.Stops[1], tour.Stops[2]], tour.Reached);
    }

    [Fact]
    public void ANewMoveReplacesTheRunningOneWithoutItsCompletion()
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        var receiver = go.AddComponent<Receiver>();
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f, "oncomplete", "Arrived"));
        t.Run(5, 0.1f);
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(0, 5, 0), "time", 1f));
        // Twelve frames outlast both the new tween and the 0.5 s left of the old one, so a
        // survivor would have called Arrived by now.
        t.Run(12, 0.1f);

        Assert.Equal(new Vector3(0, 5, 0), go.Transform.Position);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void ATweenWaitsWhileItsObjectIsInactiveAndEndsWithIt()
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        var receiver = go.AddComponent<Receiver>();
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f, "oncomplete", "Arrived"));
        t.Run(6, 0.1f);
        go.SetActive(false);
        // Two seconds pass, far more than the 0.4 s still left, so X stays at 6 only if the
        // tween's own clock stops too.
        t.Run(20, 0.1f);
        Assert.Equal(6f, go.Transform.Position.X, 4);

        go.SetActive(true);
        t.Run(2, 0.1f);
        EngineObject.Destroy(go);
        t.Run(10, 0.1f);
        // Destruction takes effect at the end of the frame it was asked in; the tween moves it that frame, then stops.
        Assert.Equal(9f, go.Transform.Position.X, 4);
        Assert.Empty(receiver.Calls);
        // Losing its object is a normal end for a tween and must not be reported as a problem.
        Assert.DoesNotContain(t.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ACompletionWithoutAReceiverIsLogged()
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.1f, "oncomplete", "NoSuchOperation"));
        t.Run(10, 0.02f);
        Assert.Equal(Vector3.One, go.Transform.Position);
        // A missing receiver does not stop the move: the object still lands, and the failed call
        // shows up only in the log.
        Assert.Contains(t.Log.Messages, m => m.Contains("NoSuchOperation", StringComparison.Ordinal) && m.StartsWith("Error in SendMessage ()", StringComparison.Ordinal));
    }

    public static TheoryData<string, object?[], string> BadRequests => new()
    {
        // what is wrong, the parameters, the text the error carries
        { "no position", ["time", 1f], "\"position\" is missing" },
        { "position not a vector", ["position", "up", "time", 1f], "not a vector" },
        { "unknown ease", ["position", Vector3.One, "easetype", "wobble"], "wobble" },
        { "negative time", ["position", Vector3.One, "time", -1f], "\"time\"" },
        { "time not a number", ["position", Vector3.One, "time", "soon"], "not a number" },
        { "oncomplete not a name", ["position", Vector3.One, "oncomplete", 5], "\"oncomplete\"" },
        { "not finite", ["position", new Vector3(float.NaN, 0, 0)], "not finite" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void ABadRequestIsRefusedWithItsReasonAndMovesNothing(string what, object?[] args, string reason)
    {
        using var t = new TestDevice();
        var go = new GameObject(what);
        // The array is spread over the parameters of Hash, so its entries become the alternating
        // names and values.
        Tween.MoveTo(go, Tween.Hash(args));
        // 70 frames are longer than the one second some rows ask for, so a tween started by
        // mistake would have visibly moved the object.
        t.Run(70);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Contains(t.Log.Messages, m => m.StartsWith("Error in Tween.MoveTo ()\n", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void HashNeedsNamedPairs()
    {
        // The first call has a name without a value, the second a key that is not a string.
        Assert.Throws<ArgumentException>(() => Tween.Hash("position"));
        Assert.Throws<ArgumentException>(() => Tween.Hash(3, Vector3.One));
        Hashtable table = Tween.Hash("position", Vector3.One, "time", 2f);
        Assert.Equal(2f, table["time"]);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this table.
    /// </summary>
    public static TheoryData<EaseType> Eases => [.. Enum.GetValues<EaseType>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryEaseStartsAtTheStartAndLandsExactly(EaseType ease)
    {
        using var t = new TestDevice();
        var go = new GameObject("mover");
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(3, 0, 0), "time", 0.5f, "easetype", ease));
        for (var i = 0; i < 4; i++)
        {
            t.Step(0.1f);
            // The range goes past the target of 3 to leave room for curves that overshoot, but
            // allows none to dip behind the start.
            Assert.InRange(go.Transform.Position.X, 0f, 3.5f);
            Assert.NotEqual(3f, go.Transform.Position.X);
        }

        t.Step(0.1f);
        Assert.Equal(new Vector3(3, 0, 0), go.Transform.Position);
    }
}
