using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Shows the newest lines of the device log on a panel, so what the gaze widgets log can be seen in the scene.</summary>
public sealed class GazeLogBoard : Behaviour
{
    /// <summary>The most characters a line keeps; a longer one ends in "...".</summary>
    public const int Width = 60;

    public int Lines = 8;

    [NonSerialized]
    public Text? Text;

    [NonSerialized]
    private readonly List<string> _recent = [];

    [NonSerialized]
    private bool _dirty;

    protected override void OnEnable() => Device.Log.LineWritten += OnLine;

    protected override void OnDisable() => Device.Log.LineWritten -= OnLine;

    protected override void LateUpdate()
    {
        if (_dirty && Text is not null)
        {
            _dirty = false;
            Text.Value = string.Join('\n', _recent);
        }
    }

    private void OnLine(LogLine line)
    {
        var first = line.Message.Split('\n')[0];
        _recent.Insert(0, first.Length > Width ? first[..(Width - 3)] + "..." : first);
        if (_recent.Count > Lines)
        {
            _recent.RemoveAt(_recent.Count - 1);
        }

        _dirty = true;
    }
}
