/*
 * Tests waypoints that move the player after a two-second gaze or at once on a press, and the
 * guide that tours a list of them. Some tests use the full gaze fixture; others call the pointer
 * handlers directly on a bare TestDevice, where no ray or rig is needed. A disabled collider or
 * hidden marker is read as the sign that a waypoint has fired. The player is found by tag, so it
 * is created before the first frame runs.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Tests.Gaze;

public class WaypointTests
{
    private const float Frame = GazeSuiteFixture.Frame;

    private static GameObject Player()
    {
        var player = new GameObject("Player") { Tag = NvrWaypoint.PlayerTag };
        return player;
    }

    private static NvrWaypoint Waypoint(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = NvrWaypoint.WaypointTag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        // The marker is the waypoint's first child, the one the tests read through GetChild(0) to
        // see whether it is hidden.
        new GameObject(name + " marker").Transform.SetParent(go.Transform, worldPositionStays: false);
        return go.AddComponent<NvrWaypoint>();
    }

    [Fact]
    public void LeavingBeforeTheDwellEndsMovesNothingAndTheNextGazeStartsAgainFromTwoSeconds()
    {
        using var f = new GazeSuiteFixture();
        var player = Player();
        var a = Waypoint("A", new Vector3(0, 0, 3));
        f.Run(1);
        a.OnPointerEnter();
        // 114 frames are 1.9 s at 60 frames a second, just short of the two-second dwell.
        f.Run(114);
        a.OnPointerExit();
        f.Run(30);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        // The timer is back at its full two seconds, so the 1.9 s already spent do not count
        // towards the next gaze.
        Assert.Equal(2f, a.timer);

        a.OnPointerEnter();
        var fired = f.FramesUntil(() => !a.GetComponent<BoxCollider>()!.Enabled, 200);
        // Counting whole frames may add a little to the dwell, so up to two frames beyond two
        // seconds are accepted. Time carried over from the first gaze would fire far earlier.
        Assert.InRange(fired * Frame, 2f, 2f + (2 * Frame));
    }

    [Fact]
    public void APressWhileGazingMovesAtOnceAndTheGlideLandsOnTheOffset()
    {
        using var f = new GazeSuiteFixture();
        var player = Player();
        var a = Waypoint("A", new Vector3(0, 0, 3));
        f.LookAndSettle(new Vector3(0, 0, 3), frames: 12);
        Assert.True(a.pointerEnter);
        // Only a fraction of the dwell has passed by now, so it is the press that makes the
        // waypoint fire.
        f.Run(1, mouseHeld: true);
        f.Run(1, mouseHeld: false);
        Assert.False(a.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(a.Transform.GetChild(0).GameObject.ActiveSelf);

        // 3 m at 3 m/s: one second of glide to the waypoint plus (0, 1, 0).
        f.Run(70);
        // Compared exactly: the glide has to finish on its goal, not merely close to it. The extra
        // frames beyond a second leave room for it to end.
        Assert.Equal(new Vector3(0, 1, 3), player.Transform.Position);
    }

    [Fact]
    public void FiringBHidesItAtOnceAndASecondLaterOnlyItsNeighbourIsLeft()
    {
        using var t = new TestDevice();
        Player();
        var a = Waypoint("A", new Vector3(0, 0, 3));
        var b = Waypoint("B", new Vector3(3, 0, 3));
        var c = Waypoint("C", new Vector3(-3, 0, 3));
        // The second entry names no object; it checks that an empty connection is passed over when
        // neighbours are shown.
        a.connectedWaypoints = [new NvrWaypointData { gameObject = b.GameObject }, new NvrWaypointData()];
        b.connectedWaypoints = [new NvrWaypointData { gameObject = a.GameObject }];
        t.Step(Frame);
        b.OnPointerEnter();
        b.OnPointerDown();
        t.Step(Frame);
        Assert.False(b.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        // 62 frames are slightly more than one second, after which the waypoints are switched: A
        // is connected to B and stays, while B itself and the unconnected C go.
        t.Run(62, Frame);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.False(c.GameObject.ActiveSelf);

        // B is ready again for when A hands back.
        Assert.True(b.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(b.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAPlayerTheWaypointSaysSoAndMovesNothing()
    {
        using var t = new TestDevice();
        var a = Waypoint("A", new Vector3(0, 0, 3));
        t.Step(Frame);
        a.MovePlayerTo(Vector3.One, 3f);
        // Two messages in all: the missing player is reported during start-up and again when a
        // move is requested.
        Assert.Equal(2, t.Log.Lines.Count(l => l.Message == NvrWaypoint.MissingPlayerMessage));
    }

    [Fact]
    public void AGuidedTourOfFourVisitsTheFirstThreeInALoop()
    {
        using var t = new TestDevice();
        // The fourth stop lies far from the other three, so the guide cannot pass through it by
        // chance on its way round.
        var stops = new[] { new Vector3(0, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, 0), new Vector3(-5, 0, -5) };
        var waypoints = stops.Select((p, i) => Waypoint("W" + i, p).Transform).ToArray();
        var guide = new GameObject("Guide").AddComponent<NvrWaypointAutomove>();
        guide.waypoints = waypoints;
        guide.rate = 10;
        var visited = new List<int>();
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            t.Step(Frame);
            for (var i = 0; i < stops.Length; i++)
            {
                // A visit counts when the guide is within 1 mm of the stop raised by (0, 1, 0).
                // Staying there for several frames adds no second entry, because the last index
                // noted must differ.
                if (Vector3.Distance(guide.Transform.Position, stops[i] + new Vector3(0, 1, 0)) < 1e-3f && (visited.Count == 0 || visited[^1] != i))
                {
                    visited.Add(i);
                }
            }
        }

        // Twelve seconds must be enough for two rounds; on failure the message shows the stops
        // reached so far.
        Assert.True(visited.Count >= 6, string.Join(",", visited));
        Assert.Equal([0, 1, 2, 0, 1, 2], visited.Take(6));
        Assert.DoesNotContain(3, visited);
    }
}
