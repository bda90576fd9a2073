using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Shell;

/// <summary>A debug panel: its second child's text is for other code to write to; its third child is the menu that toggles.</summary>
public sealed class DebugGUI : Behaviour
{
    private static readonly DeviceLocal<Text?> DebugTextState = new();

    public bool startWithGUI;
    public bool showMenu;

    public static Text? debugText
    {
        get => Device.Current is { } d ? DebugTextState.Get(d) : null;
        set => DebugTextState.Value = value;
    }

    public void ToggleMenu()
    {
        showMenu = !showMenu;
        if (Transform.ChildCount > 2)
        {
            Transform.GetChild(2).GameObject.SetActive(showMenu);
        }
    }

    protected override void Start()
    {
        debugText = Transform.ChildCount > 1 ? Transform.GetChild(1).GameObject.GetComponent<Text>() : null;
        showMenu = !startWithGUI;
        ToggleMenu();
    }
}
