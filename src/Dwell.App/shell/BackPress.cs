using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>
/// Where the viewer's back press began. A press acts only in the scene it began in: back that leaves a demo
/// scene is still held, or let go, as the menu it loads appears, and must not quit the app from there too.
/// </summary>
internal sealed class BackPress : DeviceSystem
{
    private int _loads;
    private int _pressedAt = -1;
    private bool _wasHeld;

    /// <summary>Whether the back key, held now or let go this frame, went down since the current scene loaded.</summary>
    public bool BeganInThisScene => _pressedAt == _loads;

    public override void FrameStart()
    {
        var held = Device.Input.GetKey(Key.Escape);
        if (held && !_wasHeld)
        {
            _pressedAt = _loads;
        }

        _wasHeld = held;
    }

    protected override void Attached()
    {
        Device.Scenes.SceneLoaded += _ => _loads++;

        // Made on first use, perhaps after this frame's start: a key held now went down in this scene.
        FrameStart();
    }
}
