using System.Collections.Concurrent;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Shell;

/// <summary>
/// The on-screen log: every part of the app can write a line through the class-wide operations; the newest line
/// is on top and at most <see cref="MAX_LINES"/> lines are kept. Before a console exists lines go to the engine
/// log only. The panel also shows what the rest of the device logs (from any thread, shown on the next frame),
/// starting with the latest lines written before it opened. Its state is per device.
/// </summary>
public sealed class ConsoleLog : Behaviour
{
    public const int MAX_LINES = 30;
    public const string ConsoleTag = "ConsoleLog";

    private static readonly DeviceLocal<bool> ShowMenuState = new();
    private static readonly DeviceLocal<ConsoleLog?> InstanstState = new();
    private static readonly DeviceLocal<Text?> ConsoleState = new();
    private static readonly DeviceLocal<GameObject?> ConsoleCanvasState = new();

    private readonly ConcurrentQueue<LogLine> _mirrored = new();
    private Device? _listening;

    // The text an entry of this class is writing to the engine log, so the mirror does not show it twice.
    private volatile string? _writing;

    public bool showMenu;

    public static bool isShowMenu
    {
        get => Device.Current is { } d && ShowMenuState.Get(d);
        set => ShowMenuState.Value = value;
    }

    public static ConsoleLog? Instanst
    {
        get => Device.Current is { } d ? InstanstState.Get(d) : null;
        set => InstanstState.Value = value;
    }

    public static Text? console
    {
        get => Device.Current is { } d ? ConsoleState.Get(d) : null;
        set => ConsoleState.Value = value;
    }

    public static GameObject? ConsoleCanvas
    {
        get => Device.Current is { } d ? ConsoleCanvasState.Get(d) : null;
        set => ConsoleCanvasState.Value = value;
    }

    public static void SLog(string text) => Add(LogLevel.Info, text, trim: true);

    public static void SLog(Exception exception) => Add(LogLevel.Warning, exception?.ToString() ?? string.Empty, trim: true);

    public static void SLogWarning(string text) => Add(LogLevel.Warning, text, trim: true);

    public static void SLogError(string text) => Add(LogLevel.Error, text, trim: true);

    public static void SClearLog()
    {
        if (console != null)
        {
            console!.Value = string.Empty;
        }
    }

    public static void SToggleMenu()
    {
        isShowMenu = !isShowMenu;
        var canvas = ConsoleCanvas;
        if (canvas != null && canvas!.Transform.ChildCount > 0)
        {
            canvas.Transform.GetChild(0).GameObject.SetActive(isShowMenu);
        }

        SLog(isShowMenu ? "Show Log" : "Hide Log");
    }

    public void ToggleMenu() => SToggleMenu();

    public void Log(string text) => Add(LogLevel.Info, text, trim: false);

    public void ClearLog() => SClearLog();

    /// <summary>The text cut right after its <paramref name="limit"/>-th line break (which stays in).</summary>
    public static string LimitLine(string text, int limit)
    {
        ArgumentNullException.ThrowIfNull(text);
        var breaks = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n' && ++breaks == limit)
            {
                return text[..(i + 1)];
            }
        }

        return text;
    }

    /// <summary>The number of line breaks, plus one.</summary>
    public static int CountLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Count(c => c == '\n') + 1;
    }

    protected override void Start()
    {
        isShowMenu = showMenu;
        Instanst = this;
        var tagged = GameObject.FindWithTag(ConsoleTag);
        console = tagged?.GetComponent<Text>();
        if (console != null)
        {
            console!.Value = string.Empty;
        }

        ConsoleCanvas = GameObject;
        if (console != null)
        {
            foreach (var line in Device.Log.RecentLines)
            {
                Show(console!, line.Message, trim: true);
            }
        }

        _listening = Device;
        _listening.Log.LineWritten += Mirror;
    }

    protected override void Update() => ShowMirrored();

    protected override void OnDestroy()
    {
        if (_listening is not null)
        {
            _listening.Log.LineWritten -= Mirror;
            _listening = null;
        }

        if (ReferenceEquals(Instanst, this))
        {
            Instanst = null;
            console = null;
            ConsoleCanvas = null;
        }
    }

    private static void Add(LogLevel level, string text, bool trim)
    {
        text ??= string.Empty;
        var device = Device.Current;
        if (device is null)
        {
            Console.Error.WriteLine(text);
            return;
        }

        var instance = Instanst;
        instance?.ShowMirrored();
        if (instance is not null)
        {
            instance._writing = text;
        }

        try
        {
            device.Log.Write(level, text);
        }
        finally
        {
            if (instance is not null)
            {
                instance._writing = null;
            }
        }

        var target = console;
        if (target != null)
        {
            Show(target!, text, trim);
        }
    }

    private static void Show(Text target, string text, bool trim)
    {
        var next = "--- " + text + "\n" + target.Value;
        target.Value = trim ? LimitLine(next, MAX_LINES) : next;
    }

    // Runs on whichever thread wrote the line: only queue it here.
    private void Mirror(LogLine line)
    {
        if (!ReferenceEquals(line.Message, _writing))
        {
            _mirrored.Enqueue(line);
        }
    }

    private void ShowMirrored()
    {
        while (_mirrored.TryDequeue(out var line))
        {
            if (console != null && ReferenceEquals(Instanst, this))
            {
                Show(console!, line.Message, trim: true);
            }
        }
    }
}
