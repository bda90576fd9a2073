using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Walks its object over the device's ground: give it a destination and it finds a path and follows it at
/// <see cref="Speed"/> every frame, turning to face where it goes, until it is within <see cref="StoppingDistance"/>
/// of the end (with a stopping distance of 0 it lands on the end exactly).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    [NonSerialized]
    private NavMeshPath _path = new();

    [NonSerialized]
    private int _corner;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second it turns to face its way; 0 or less turns at once.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float StoppingDistance { get; set; }

    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset { get; set; }

    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent where it is without dropping its path.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination { get; private set; }

    public bool HasPath { get; private set; }

    /// <summary>Paths are found at once, so one is never pending.</summary>
    public bool PathPending => false;

    public NavMeshPathStatus PathStatus => _path.Status;

    public NavMeshPath Path => _path;

    /// <summary>Distance left along the path; 0 once arrived or without a path.</summary>
    public float RemainingDistance { get; private set; }

    public Vector3 Velocity { get; private set; }

    public Vector3 NextPosition => Transform.Position;

    public bool IsOnNavMesh => Grid is { } grid && grid.SamplePosition(Feet, grid.CellSize * 2f, out _);

    private NavGrid? Grid => Device.GetSystem<NavigationSystem>().Grid;

    private Vector3 Feet => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>Finds a path to the point (or as near it as the ground allows) and starts walking. False, with an error logged, when the agent is not on the ground.</summary>
    public bool SetDestination(Vector3 target)
    {
        var path = new NavMeshPath();
        if (Grid is not { } grid || !grid.CalculatePath(Feet, target, path))
        {
            Device.Log.Error($"Error in NavMeshAgent.SetDestination ()\n{GameObject.Name} is not on walkable ground, or no ground is baked");
            return false;
        }

        Destination = target;
        return SetPath(path);
    }

    /// <summary>Follows a path found elsewhere.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Status == NavMeshPathStatus.PathInvalid || path.Corners.Count == 0)
        {
            return false;
        }

        _path = path;
        _corner = 1;
        HasPath = true;
        RemainingDistance = Remaining(Feet);
        if (RemainingDistance <= StoppingDistance || _corner >= _path.Corners.Count)
        {
            Arrive(snap: StoppingDistance <= 0f);
        }

        return true;
    }

    public void ResetPath()
    {
        _path = new NavMeshPath();
        HasPath = false;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point on the ground, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (Grid is not { } grid || !grid.SamplePosition(position, grid.CellSize * 4f, out var hit))
        {
            return false;
        }

        Transform.Position = hit.Position + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    protected internal override void OnEnable() => Device.GetSystem<NavigationSystem>().Add(this);

    protected internal override void OnDisable() => Device.FindSystem<NavigationSystem>()?.Remove(this);

    internal void Step(float deltaTime)
    {
        if (!HasPath || IsStopped || deltaTime <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var position = Feet;
        var budget = Speed * deltaTime;
        var start = position;
        while (budget > 0f && _corner < _path.Corners.Count)
        {
            var corner = _path.Corners[_corner];
            var leg = Vector3.Distance(position, corner);
            if (leg <= budget)
            {
                position = corner;
                budget -= leg;
                _corner++;
            }
            else
            {
                position += (corner - position) / leg * budget;
                budget = 0f;
            }

            if (StoppingDistance > 0f && Remaining(position) <= StoppingDistance)
            {
                break;
            }
        }

        var moved = position - start;
        Velocity = moved / deltaTime;
        if (UpdatePosition)
        {
            Transform.Position = position + new Vector3(0f, BaseOffset, 0f);
        }

        Face(moved, deltaTime);
        RemainingDistance = Remaining(position);
        if (_corner >= _path.Corners.Count || RemainingDistance <= StoppingDistance)
        {
            Arrive(snap: false);
        }
    }

    private void Arrive(bool snap)
    {
        if (snap && UpdatePosition && _path.Corners.Count > 0)
        {
            Transform.Position = _path.Corners[^1] + new Vector3(0f, BaseOffset, 0f);
        }

        HasPath = false;
        RemainingDistance = _corner >= _path.Corners.Count ? 0f : RemainingDistance;
    }

    private float Remaining(Vector3 from)
    {
        var total = 0f;
        var previous = from;
        for (var i = _corner; i < _path.Corners.Count; i++)
        {
            total += Vector3.Distance(previous, _path.Corners[i]);
            previous = _path.Corners[i];
        }

        return total;
    }

    private void Face(Vector3 moved, float deltaTime)
    {
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (!UpdateRotation || flat.LengthSquared() < 1e-10f)
        {
            return;
        }

        var target = Quat.LookRotation(flat, Vector3.UnitY);
        if (AngularSpeed <= 0f)
        {
            Transform.Rotation = target;
            return;
        }

        var current = Transform.Rotation;
        var angle = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, target)), 0f, 1f)) * 2f * Mathf.Rad2Deg;
        var step = AngularSpeed * deltaTime;
        Transform.Rotation = angle <= step ? target : Quaternion.Slerp(current, target, step / angle);
    }
}
