using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>Ties a shared scene object to its record; the record is the same object the level data and the change log hold.</summary>
public sealed class Shareable : Behaviour
{
    public ItemState? state;

    public ItemState? State
    {
        get => state;
        set => state = value;
    }

    /// <summary>Writes the object's active flag, name, position and rotation into its record (made when missing).</summary>
    public void UpdateState()
    {
        state ??= new ItemState();
        state.enabled = GameObject.ActiveSelf;
        state.name = GameObject.Name;
        state.Position = Transform.Position;
        state.Rotation = Transform.Rotation;
    }
}
