using Dwell.Engine;

namespace Dwell.App.Scenes;

/// <summary>A trigger pad of the physics demo: blue while empty, green while anything is in it.</summary>
public sealed class PhysicsDemoTriggerPad : Behaviour
{
    public static readonly Color Idle = new(0.2f, 0.45f, 0.95f);

    public static readonly Color Occupied = new(0.25f, 0.9f, 0.35f);

    /// <summary>How many colliders are in the trigger.</summary>
    public int Inside;

    protected override void OnTriggerEnter(Collider other)
    {
        Inside++;
        Paint();
    }

    protected override void OnTriggerExit(Collider other)
    {
        Inside = Math.Max(0, Inside - 1);
        Paint();
    }

    private void Paint()
    {
        if (GetComponent<MeshRenderer>()?.Material is { } material)
        {
            material.Color = Inside > 0 ? Occupied : Idle;
        }
    }
}
