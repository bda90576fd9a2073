using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>A catch floor under the room: whatever falls into it goes back to the object named "spawn".</summary>
public sealed class fallfloor : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (GameObject.Find("spawn") is { } spawn)
        {
            other.GameObject.Transform.Position = spawn.Transform.Position;
            if (other.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
            }
        }
    }
}
