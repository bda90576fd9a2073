using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.App.Match;

/// <summary>
/// The armed local character's grenades: "Fire2" throws one along the gaze while a round runs and the character
/// is up, a few a round. The others are told of the throw; the grenade itself flies in this device's physics.
/// </summary>
public sealed class GrenadeThrower : Behaviour
{
    public const int GrenadesPerRound = 3;

    public int grenades = GrenadesPerRound;

    /// <summary>Metres a second the grenade leaves the hand at.</summary>
    public float throwSpeed = 13.5f;

    public float secondsBetweenThrows = 1f;

    public float cooldown;

    /// <summary>Metres in front of the eye the grenade leaves the hand; it never touches the thrower's own body.</summary>
    public const float HandReach = 0.3f;

    /// <summary>Grenades thrown, for bots and tests.</summary>
    public int thrown;

    private MultiplayerController? _match;

    /// <summary>
    /// Throws one along <paramref name="aim"/> from just in front of the eye: nothing outside a round, while down,
    /// without grenades or too soon after the last throw.
    /// </summary>
    public HandGrenade? Throw(Ray aim)
    {
        if (_match is not { isGameStart: true } match || grenades <= 0 || cooldown > 0f || GetComponent<PlayerCombat>() is not { IsAlive: true })
        {
            return null;
        }

        var direction = Vector3.Normalize(aim.Direction);
        var position = aim.Origin + (direction * HandReach);

        // Against a wall the grenade leaves the hand on this side of it.
        foreach (var hit in Physics.RaycastAll(aim.Origin, direction, HandReach + HandGrenade.Radius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            var reach = MathF.Max(0f, hit.Distance - HandGrenade.Radius);
            if (hit.GameObject.GetComponentInParent<PlayerGameManager>() is null && reach < Vector3.Distance(aim.Origin, position))
            {
                position = aim.Origin + (direction * reach);
            }
        }

        grenades--;
        thrown++;
        cooldown = secondsBetweenThrows;
        var rotation = Quat.LookRotation(direction);
        var force = direction * (throwSpeed * HandGrenade.Mass);
        match.SendHandGrenade(position, Quat.ToEuler(rotation), force);
        MatchLog.SLog($"grenade thrown: {grenades} left");
        return HandGrenade.Create(position, rotation, force, match.localGamePlayerNumber, GetComponent<CapsuleCollider>());
    }

    protected override void Start() => _match = MultiplayerController.instance;

    protected override void Update()
    {
        cooldown -= Time.DeltaTime;
        if (VirtualInput.GetButtonDown("Fire2"))
        {
            Throw(PlayerCombat.Aim(Device));
        }
    }
}
