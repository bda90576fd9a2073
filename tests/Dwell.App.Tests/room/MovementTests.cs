/*
 * Checks how avatars move and animate on a single simulated device, without a network. For the
 * local avatar, LocalAvatar builds a floor, a tagged body with one of two movement components and
 * a head; the tests then press keys or turn the viewer, run frames and read the transform. The
 * remote case leaves out the tag and shifts the object by hand, so the animation has to be worked
 * out from the change in position.
 */
using System.Numerics;
using Dwell.App.Room;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Room;

public class MovementTests
{
    /// <summary>
    /// The caller owns the returned device and must dispose it. Everything is in place before the
    /// first Step, so the components start with floor, body and head present.
    /// </summary>
    private static (TestDevice T, GameObject Avatar) LocalAvatar(bool headTilt = false)
    {
        var t = new TestDevice();
        new GameObject("Floor").AddComponent<BoxCollider>().Transform.LocalScale = new Vector3(40f, 0.1f, 40f);
        var avatar = new GameObject("0") { Tag = OrvelNetworkTransform.MyPlayerTag };
        // A unit box scaled to 0.1 has its top at 0.05, so 0.06 puts the feet just above the
        // floor. The controller's centre at half its height keeps the feet at the avatar's origin.
        avatar.Transform.Position = new Vector3(0f, 0.06f, 0f);
        var controller = avatar.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        if (headTilt)
        {
            avatar.AddComponent<RPGMovementOrvelAngle>();
        }
        else
        {
            avatar.AddComponent<RPGMovementOrvel>();
        }

        var head = new GameObject("Head") { Tag = AvatarTags.PlayerHead };
        head.AddComponent<NvrHeadOrvel>();
        t.Step();
        return (t, avatar);
    }

    /// <summary>
    /// With two keys down the directions do not add up: E beats W and Q, and S beats W. W with E
    /// therefore gives (1, 0), not a diagonal.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.E }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Q, Key.E }, 1f, 0f)]
    [InlineData(new[] { Key.Q }, -1f, 0f)]
    public void OneDirectionWinsEachFrame(Key[] keys, float right, float forward)
    {
        var (t, avatar) = LocalAvatar();
        using (t)
        {
            foreach (var k in keys)
            {
                t.Device.Input.SetKey(k, true);
            }

            t.Run(60);
            var moved = avatar.Transform.Position;
            // Rounding to two decimals first turns a drift below 0.005 into 0, whose sign is 0.
            Assert.Equal(MathF.Sign(right), MathF.Sign(MathF.Round(moved.X, 2)));
            Assert.Equal(MathF.Sign(forward), MathF.Sign(MathF.Round(moved.Z, 2)));
        }
    }

    /// <summary>
    /// The lower bound belongs to the range and the upper does not: 30 walks, 60 stands still.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(30f, true)]
    [InlineData(20f, false)]
    [InlineData(60f, false)]
    [InlineData(75f, false)]
    public void LookingDownBetweenThirtyAndSixtyDegreesWalksForward(float pitch, bool walks)
    {
        var (t, avatar) = LocalAvatar(headTilt: true);
        using (t)
        {
            VrViewer.Of(t.Device).Turn(0f, pitch);
            t.Run(30);
            Assert.Equal(walks, avatar.Transform.Position.Z > 0.2f);
            Assert.Equal(walks, avatar.GetComponent<RPGMovementOrvelAngle>()!.moveForward);
        }
    }

    [Fact]
    public void TheAvatarFallsAtAConstantSpeedUntilItStandsAndTurnsToTheHeadsHeading()
    {
        var (t, avatar) = LocalAvatar();
        using (t)
        {
            avatar.Transform.Position = new Vector3(0f, 2f, 0f);
            t.Step(0.1f);
            // One step of 0.1 s at a steady 9.81 units a second drops 0.981. A fall that gathered
            // speed from rest would cover less than a tenth of that.
            Assert.Equal(2f - 0.981f, avatar.Transform.Position.Y, 0.02f);
            t.Run(60);
            Assert.InRange(avatar.Transform.Position.Y, 0f, 0.1f);
            VrViewer.Of(t.Device).Turn(90f, 0f);
            t.Step();
            Assert.Equal(90f, avatar.Transform.EulerAngles.Y, 0.5f);
        }
    }

    /// <summary>
    /// Pure sideways movement still gives a speed of 1, with the side shown by the direction.
    /// Moving back at an angle, as in the third row, gives a negative speed of -0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(-1f, 0f, 1f, -1f)]
    [InlineData(0.8660254f, -0.5f, -0.5f, 0.8660254f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void ARemoteAvatarsAnimationFollowsHowItMoved(float sideways, float ahead, float speedTarget, float? direction)
    {
        using var t = new TestDevice();
        var remote = new GameObject("1");
        var animator = remote.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Dwell.App.Content.ProceduralRig.CreateController();
        var movement = remote.AddComponent<RPGMovementOrvel>();
        t.Step();
        var step = new Vector3(sideways, 0f, ahead);
        for (var i = 0; i < 120; i++)
        {
            // This is 0.6 units a second, yet the expected speed is 1, so the animation follows
            // the heading of the movement and not its pace.
            remote.Transform.Position += step * 0.01f;
            t.Step(1f / 60f);
        }

        // "Speed" approaches its target by at most 5 a second; two seconds are enough to reach it.
        Assert.Equal(speedTarget, animator.GetFloat("Speed"), 0.05f);
        if (direction is { } d)
        {
            Assert.Equal(d, animator.GetFloat("Direction"), 0.05f);
        }

        Assert.Equal(speedTarget, movement.m_AnimatorSpeed, 0.05f);
    }
}
