/*
 * Checks the component that plays single clips by name, without a controller, on a frame object
 * with a door as its child. Door builds the pair with a one-second clip called "open"; each test
 * then starts it, steps a test device in frames, and compares the door's local rotation or
 * position with the keys.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// The type is written Engine.Animation because the plain name would mean the namespace these
    /// tests are in.
    /// </summary>
    private static (Engine.Animation Player, Transform Door) Door(bool loop = false)
    {
        var frame = new GameObject("frame");
        var door = new GameObject("Door");
        door.Transform.SetParent(frame.Transform, worldPositionStays: false);
        door.Transform.LocalPosition = new Vector3(1, 0, 0);
        var player = frame.AddComponent<Engine.Animation>();
        var open = new AnimationClip("open") { Loop = loop }
            .SetRotationKeys("Door", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .SetPositionKeys("Door", (0f, new Vector3(1, 0, 0)), (1f, new Vector3(1, 0.5f, 0)));
        player.AddClip(open, "open");
        return (player, door.Transform);
    }

    /// <summary>
    /// The yaw grows by 90 degrees a second. Fifteen looping frames are 1.5 s, which wraps to 0.5 s
    /// and 45 degrees, while a clip played once holds 90 however long the run.
    /// </summary>
    public static TheoryData<bool, int, float, bool> Cases => new()
    {
        // looping, frames of 0.1 s, expected door yaw, still playing
        { false, 5, 45f, true },
        { false, 10, 90f, false },
        { false, 25, 90f, false },
        { true, 15, 45f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlayDrivesTheChildAndAOneShotClipStopsExactlyOnItsLastKey(bool loop, int frames, float yaw, bool playing)
    {
        using var t = new TestDevice();
        var (player, door) = Door(loop);
        Assert.True(player.Play("open"));
        t.Run(frames, 0.1f);

        Assert.Equal(playing, player.IsPlaying);
        Assert.True(LocomotionFixture.AngleTo(door.LocalRotation, new Vector3(0, yaw, 0)) < 0.05f, $"{Quat.ToEuler(door.LocalRotation)}");
        if (!playing)
        {
            // Compared exactly: the end pose is the last key itself, even when the frames run past
            // it.
            Assert.Equal(new Vector3(1, 0.5f, 0), door.LocalPosition);
        }
    }

    [Fact]
    public void PlayingAnUnknownClipIsRefusedWithAWarning()
    {
        using var t = new TestDevice();
        var (player, door) = Door();
        Assert.False(player.Play("slam"));
        t.Run(3);
        Assert.False(player.IsPlaying);
        Assert.Equal(Quaternion.Identity, door.LocalRotation);
        Assert.Contains(t.Log.Messages, m => m.Contains("no clip \"slam\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ADefaultClipPlaysAutomaticallyWhenTheObjectBecomesActive()
    {
        using var t = new TestDevice();
        var (player, door) = Door();
        player.GameObject.SetActive(false);
        player.PlayAutomatically = true;
        t.Run(3, 0.1f);
        Assert.False(player.IsPlaying);

        player.GameObject.SetActive(true);
        // Playback starts within SetActive, before any step. No clip is chosen by name here, so
        // the one added in Door acts as the default.
        Assert.True(player.IsPlayingClip("open"));
        t.Run(10, 0.1f);
        Assert.True(LocomotionFixture.AngleTo(door.LocalRotation, new Vector3(0, 90, 0)) < 0.05f);
    }

    [Fact]
    public void ACopiedDoorOpensOnItsOwn()
    {
        using var t = new TestDevice();
        var (player, door) = Door();
        // The copy brings the clip along under its name and must find its own child "Door"; the
        // source's door stays closed.
        var copy = EngineObject.Instantiate(player.GameObject).GetComponent<Engine.Animation>()!;
        Assert.True(copy.Play("open"));
        t.Run(10, 0.1f);

        Assert.False(player.IsPlaying);
        Assert.Equal(Quaternion.Identity, door.LocalRotation);
        Assert.True(LocomotionFixture.AngleTo(copy.Transform.Find("Door")!.LocalRotation, new Vector3(0, 90, 0)) < 0.05f);
    }
}
