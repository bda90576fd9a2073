using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The device's immediate-mode GUI state: the draw list of this frame's GUI pass, the mouse in GUI coordinates
/// (pixels from the top left), the control being pressed, and the layout groups with the sizes measured in
/// the previous pass (a layout is exact from its second frame on). Reset at the first GUI call of each frame.
/// </summary>
public sealed class ImmediateGui : DeviceSystem
{
    private readonly List<GuiDrawCommand> _drawList = [];
    private readonly Stack<GuiLayoutGroup> _groups = new();
    private Dictionary<int, GuiLayoutGroup.Record> _previous = [];
    private Dictionary<int, GuiLayoutGroup.Record> _current = [];
    private int _frame = -1;
    private int _nextControlId;
    private int _nextGroupId;
    private GuiLayoutGroup? _screenGroup;

    public GUISkin Skin { get; set; } = new();

    /// <summary>Tints backgrounds and text together.</summary>
    public Color Color { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = Color.White;

    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Whether controls react to the mouse.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The control under a press that has not been released yet (0: none).</summary>
    public int HotControl { get; internal set; }

    /// <summary>The frame whose GUI pass made <see cref="DrawList"/>; the host draws the list only when it is the current frame.</summary>
    public int Frame => _frame;

    public IReadOnlyList<GuiDrawCommand> DrawList => _drawList;

    internal Font Font => Skin.Font ?? Device.GetSystem<UiSystem>().DefaultFont;

    internal int DefaultFontSize => Skin.DefaultFontSize;

    /// <summary>Mouse position in GUI coordinates (y down from the top of the screen).</summary>
    public Vector2 MousePosition
    {
        get
        {
            var input = Device.Input;
            return new Vector2(input.MousePosition.X, input.ScreenSize.Y - input.MousePosition.Y);
        }
    }

    /// <summary>The GUI state of the device being stepped.</summary>
    public static ImmediateGui Current
    {
        get
        {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
            var gui = Device.CurrentOrThrow.GetSystem<ImmediateGui>();
#pragma warning restore RS0030
            gui.EnsureFrame();
            return gui;
        }
    }

    public override void EndOfFrame()
    {
        if (_frame == Device.Time.FrameCount && _groups.Count > 0)
        {
            Device.Log.Error($"Error in OnGUI ()\n{_groups.Count} layout group(s) begun and not ended: every Begin needs its End");
            _groups.Clear();
        }
    }

    internal int NextControlId() => ++_nextControlId;

    internal int NextGroupId() => ++_nextGroupId;

    internal void Add(GuiDrawCommand command) => _drawList.Add(command);

    internal GuiLayoutGroup? TopGroup => _groups.Count > 0 ? _groups.Peek() : null;

    /// <summary>Where layout controls outside any area go: down the whole screen.</summary>
    internal GuiLayoutGroup ScreenGroup
    {
        get
        {
            if (_screenGroup is null)
            {
                var screen = Device.Input.ScreenSize;
                _screenGroup = new GuiLayoutGroup(0, horizontal: false, new Rect(0, 0, screen.X, screen.Y), new RectOffset(), previous: null);
            }

            return _screenGroup;
        }
    }

    internal void PushGroup(GuiLayoutGroup group) => _groups.Push(group);

    internal GuiLayoutGroup? PopGroup()
    {
        if (_groups.Count == 0)
        {
            Device.Log.Error("Error in OnGUI ()\nan End without its Begin (GUILayout)");
            return null;
        }

        var g = _groups.Pop();
        _current[g.Id] = g.ToRecord();
        return g;
    }

    internal GuiLayoutGroup.Record? PreviousRecord(int id) => _previous.TryGetValue(id, out var r) ? r : null;

    private void EnsureFrame()
    {
        var frame = Device.Time.FrameCount;
        if (_frame == frame)
        {
            return;
        }

        _frame = frame;
        _drawList.Clear();
        _groups.Clear();
        _screenGroup = null;
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _nextControlId = 0;
        _nextGroupId = 0;
        var input = Device.Input;
        if (!input.GetMouseButton(0) && !input.GetMouseButtonUp(0))
        {
            HotControl = 0;
        }
    }
}
