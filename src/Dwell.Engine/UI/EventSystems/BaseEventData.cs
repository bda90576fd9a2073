using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>What every UI event carries: the event system it belongs to and a "used" mark handlers may set.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    /// <summary>The event system's selected object when the event was made.</summary>
    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;
}

public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>A navigation step (arrow keys, stick) sent to the selected object.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    /// <summary>The dominant direction of a move vector, or none inside the dead zone.</summary>
    public static MoveDirection DirectionOf(Vector2 move, float deadZone = 0.6f)
    {
        if (move.LengthSquared() < deadZone * deadZone)
        {
            return MoveDirection.None;
        }

        if (MathF.Abs(move.X) > MathF.Abs(move.Y))
        {
            return move.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        }

        return move.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
