using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Input;
using Dwell.Platform.Vr;

namespace Dwell.App.Room;

/// <summary>
/// A bot's player: quick-matches once signed in, then walks its avatar as a person would, through the head's
/// heading and the forward axis, on a loop of waypoints round the room.
/// </summary>
public sealed class RoomBot : Behaviour
{
    public float radius = 2.2f;

    /// <summary>Cleared, the bot stands where it is (its avatar still sends its pose).</summary>
    public bool walking = true;
    public float turnPerSecond = 70f;
    private bool _asked;
    private VirtualAxis? _forward;

    /// <summary>Where the bot heads next, as a yaw around the room's centre.</summary>
    public float TargetYaw { get; private set; }

    protected override void Start()
    {
        _forward = new VirtualAxis("Vertical");
        VirtualInput.RegisterVirtualAxis(_forward);
        TargetYaw = Device.Random.Range(0f, 360f);
    }

    protected override void OnDestroy() => VirtualInput.UnRegisterVirtualAxis("Vertical");

    protected override void Update()
    {
        var client = Device.Services.Get<IGamesClient>();
        var manager = OrvelNetworkManager.Current;
        if (client is null || manager is null)
        {
            return;
        }

        if (!_asked && client.IsAuthenticated)
        {
            _asked = true;
            manager.OnQuickMatch();
        }

        var avatar = manager.LocalAvatar;
        if (avatar is null || !walking)
        {
            _forward?.Update(0f);
            return;
        }

        // Walk towards a point on the loop; pick the next once close.
        var target = new Vector3(MathF.Sin(TargetYaw * Mathf.Deg2Rad) * radius, 0f, MathF.Cos(TargetYaw * Mathf.Deg2Rad) * radius);
        var to = target - avatar.Transform.Position;
        to.Y = 0f;
        if (to.Length() < 0.4f)
        {
            TargetYaw = (TargetYaw + Device.Random.Range(50f, 110f)) % 360f;
            return;
        }

        var viewer = VrViewer.Of(Device);
        var want = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        var step = Mathf.Clamp(Mathf.DeltaAngle(viewer.Yaw, want), -turnPerSecond * Time.DeltaTime, turnPerSecond * Time.DeltaTime);
        viewer.Turn(step, 0f);
        _forward?.Update(MathF.Abs(Mathf.DeltaAngle(viewer.Yaw, want)) < 40f ? 1f : 0f);
    }
}
