/*
 * Checks the component that sends and applies avatar poses as comma-separated text. The avatar's
 * object name is its position number, and comparing it with the position stored in Prefs decides
 * whether it is local or remote, so the tests set that value before the first step. Messages are
 * handed over directly, and steps of known length then show how the pose is reached, held or
 * carried on.
 */
using System.Numerics;
using Dwell.App.Room;
using Dwell.Engine;
using static Dwell.App.Room.OrvelNetworkTransform;

namespace Dwell.App.Tests.Room;

public class OrvelNetworkTransformTests
{
    /// <summary>
    /// The rigid body is added before the sync component, and the types are set before the caller's
    /// first step. Gravity is off so that nothing but the synced velocity moves the body.
    /// </summary>
    private static OrvelNetworkTransform Avatar(string name, tType type = tType.transform, rType rotation = rType.y_Topdown2D, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at ?? Vector3.Zero;
        if (type == tType.rigidbody3D)
        {
            go.AddComponent<Rigidbody>().UseGravity = false;
        }

        var sync = go.AddComponent<OrvelNetworkTransform>();
        sync.transformationType = type;
        sync.rotationType = rotation;
        return sync;
    }

    /// <summary>
    /// Code and position number take two fields and the place three. A rigid body adds three for
    /// velocity, and the rotation type adds one to three angles: 2 + 3 + 2 = 7 for xY_FPS, 2 + 3 +
    /// 3 + 3 = 11 for the full 3D body. If either type is none, there is no message at all.
    /// </summary>
    [Theory]
    [InlineData(tType.transform, rType.xY_FPS, 7)]
    [InlineData(tType.transform, rType.y_Topdown2D, 6)]
    [InlineData(tType.rigidbody2D, rType.z_Sideon2D, 9)]
    [InlineData(tType.rigidbody3D, rType.xYZ_Full3D, 11)]
    [InlineData(tType.none, rType.xYZ_Full3D, 0)]
    [InlineData(tType.transform, rType.none, 0)]
    public void AnUpdateCarriesTheFieldsItsTypesName(tType type, rType rotation, int fields)
    {
        using var t = new TestDevice();
        Prefs.SetInt(OrvelNetworkManager.MyPlayerPosKey, 2);
        var sync = Avatar("2", type, rotation, new Vector3(1.5f, 0f, -2f));
        sync.Transform.Rotation = Quat.Euler(10f, 90f, 0f);
        if (type == tType.rigidbody3D)
        {
            sync.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.25f, 0f, 4f);
        }

        var text = sync.BuildUpdate();
        Assert.Equal(fields, text is null ? 0 : RoomText.Split(text).Length);
        if (type == tType.rigidbody3D)
        {
            Assert.StartsWith("1,2,1.5,0,-2,0.25,0,4,", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ARemoteAvatarGlidesToEachPoseInOneIntervalThenHoldsAndIgnoresOthersUpdates()
    {
        using var t = new TestDevice();
        Prefs.SetInt(OrvelNetworkManager.MyPlayerPosKey, 0);
        var remote = Avatar("1");
        t.Step(0.02f);
        // The second field names position 3, so avatar "1" must ignore this pose.
        remote.MessageReceived("1,3,9,9,9,45");
        t.Step(0.05f);
        Assert.Equal(Vector3.Zero, remote.Transform.Position);

        remote.MessageReceived("1,1,2,0,0,90");
        t.Step(0.05f);
        // Half of the 0.1 s interval has passed, so the avatar is about halfway to 2.
        Assert.InRange(remote.Transform.Position.X, 0.9f, 1.1f);
        t.Run(3, 0.05f);
        Assert.Equal(new Vector3(2f, 0f, 0f), remote.Transform.Position);
        Assert.Equal(90f, remote.Transform.EulerAngles.Y, 0.01f);
        // Half a second without updates must not carry the avatar past its target.
        t.Run(10, 0.05f);
        Assert.Equal(new Vector3(2f, 0f, 0f), remote.Transform.Position);
    }

    [Fact]
    public void WithoutUpdatesARigidBodyAvatarCarriesOnWithItsLastVelocityWhileAPlainOneStands()
    {
        using var t = new TestDevice();
        Prefs.SetInt(OrvelNetworkManager.MyPlayerPosKey, 0);
        var body = Avatar("1", tType.rigidbody3D, rType.y_Topdown2D);
        var plain = Avatar("2");
        t.Step(0.02f);
        body.MessageReceived("1,1,0,0,0,2,0,0,0");
        plain.MessageReceived("1,2,0,0,0,0");
        t.Run(30, 1f / 60f);
        // Half a second at 2 units a second would give 1. The expected 0.8 fits 0.4 s of travel
        // after one interval of 0.1 s spent on reaching the sent pose.
        Assert.InRange(body.Transform.Position.X, 0.75f, 0.85f);
        Assert.Equal(Vector3.Zero, plain.Transform.Position);
    }

    [Fact]
    public void AxesTheRotationTypeDoesNotSendKeepTheReceiversOwnAngle()
    {
        using var t = new TestDevice();
        Prefs.SetInt(OrvelNetworkManager.MyPlayerPosKey, 0);
        var remote = Avatar("1", rotation: rType.xY_FPS);
        remote.Transform.Rotation = Quat.Euler(0f, 0f, 30f);
        t.Step(0.02f);
        // Only the X and Y angles, 20 and 70, are in the message, so the 30 degrees around Z must
        // survive.
        remote.MessageReceived("1,1,0,0,0,20,70");
        t.Run(10, 0.05f);
        var e = remote.Transform.EulerAngles;
        Assert.Equal(20f, e.X, 0.05f);
        Assert.Equal(70f, e.Y, 0.05f);
        Assert.Equal(30f, e.Z, 0.05f);
    }

    [Fact]
    public void TheLocalAvatarNeverAppliesUpdatesAndADestroyRemovesTheNamedAvatarOnce()
    {
        using var t = new TestDevice();
        Prefs.SetInt(OrvelNetworkManager.MyPlayerPosKey, 1);
        var local = Avatar("1");
        var other = Avatar("2");
        t.Step(0.02f);
        local.MessageReceived("1,1,5,5,5,0");
        t.Run(10, 0.05f);
        Assert.Equal(Vector3.Zero, local.Transform.Position);

        local.MessageReceived("5,2");
        other.MessageReceived("5,2");
        t.Step(0.02f);
        Assert.True(other.GameObject == null);
        // The named avatar is already gone, so the repeated message must do nothing, least of all
        // remove the avatar that received it.
        local.MessageReceived("5,2");
        t.Step(0.02f);
        Assert.NotNull(GameObject.Find("1"));
    }

    /// <summary>
    /// Movement is 0.1 units per frame and does not scale with time: 60 frames give 6 units,
    /// whether they last 2 s or half a second.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void HoldingTheMoveButtonSixtyFramesTravelsSixUnitsWhateverTheFrameRate(float dt)
    {
        using var t = new TestDevice();
        Prefs.SetInt(OrvelNetworkManager.MyPlayerPosKey, 0);
        var local = Avatar("0");
        local.GameObject.Tag = MyPlayerTag;
        t.Step(dt);
        local.moveBtn1();
        var travelled = 0f;
        var last = local.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            t.Step(dt);
            // The path is summed frame by frame because it bends; the straight distance from the
            // start stays below 6.
            travelled += Vector3.Distance(last, local.Transform.Position);
            last = local.Transform.Position;
        }

        local.moveBtnUp();
        t.Step(dt);
        Assert.Equal(6f, travelled, 0.01f);
        Assert.True(Vector3.Distance(Vector3.Zero, last) < 6f, "the path turns with the avatar");
        // One more step after the button is released must leave the avatar where it was.
        Assert.Equal(last, local.Transform.Position);
    }
}
