/*
 * Steers a character controller round an endless loop, heading straight for the current waypoint
 * on each physics step.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes;

/// <summary>Walks a character controller round its waypoints (ground positions) for the physics demo.</summary>
public sealed class PhysicsDemoWalker : Behaviour
{
    public Vector3[] Waypoints = [];

    public float Speed = 2.2f;

    /// <summary>The waypoint being walked to.</summary>
    public int Next;

    private CharacterController? _controller;

    protected override void Start() => _controller = GetComponent<CharacterController>();

    protected override void FixedUpdate()
    {
        if (_controller is null || Waypoints.Length == 0)
        {
            return;
        }

        var here = Transform.Position;
        var target = Waypoints[Next % Waypoints.Length];
        // Height is left out because waypoints lie on the ground while the capsule's centre is
        // about 1 above it, so a 3D distance would never drop below 0.35.
        var flat = new Vector3(target.X - here.X, 0f, target.Z - here.Z);
        // This also keeps a zero vector away from Normalize.
        if (flat.Length() < 0.35f)
        {
            Next = (Next + 1) % Waypoints.Length;
            return;
        }

        var direction = Vector3.Normalize(flat);
        Transform.Rotation = Quat.LookRotation(direction, Vector3.UnitY);
        _controller.SimpleMove(direction * Speed);
    }
}
