using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Input;

namespace Dwell.App.Shell;

/// <summary>Fires the button on its object when its key binding reports input (N by default); sets the cursor at start.</summary>
public sealed class NextScene : Behaviour
{
    public bool LockCursor;
    public KeyRow Input = new(Key.N, KeyPressMode.Down);

    protected override void Start()
    {
        Device.Application.CursorLocked = LockCursor;
        Device.Application.CursorVisible = !LockCursor;
    }

    protected override void Update()
    {
        if (Input.Fired(Device.Input))
        {
            GetComponent<Button>()?.OnClick.Invoke();
        }
    }
}
