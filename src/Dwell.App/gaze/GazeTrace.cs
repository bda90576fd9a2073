using System.Globalization;
using System.Text;

namespace Dwell.App.Gaze;

/// <summary>One frame of a gaze trace: its length, the head's yaw and pitch, and the buttons held.</summary>
public readonly record struct GazeTraceFrame(float DeltaTime, float Yaw, float Pitch, bool Mouse, bool Fire1);

/// <summary>
/// A recorded head pose per frame, from the load of <see cref="Scene"/> on, so a replay starts from the same
/// state the recording did. The frames before <see cref="LeadIn"/> came before the recording was switched on.
/// Text, one line per item:
/// <code>
/// dwell gaze trace 1
/// scene GazeLab
/// screen 1280 720
/// seed 12345
/// lead-in 240
/// frames
/// 0.016667 12.5 -3.25 M-
/// </code>
/// A frame line is its length in seconds, yaw and pitch in degrees, then "M" or "-" for mouse button 0 and "F"
/// or "-" for "Fire1" held by another control (Ctrl, the gamepad).
/// </summary>
public sealed class GazeTrace
{
    public const string Magic = "dwell gaze trace 1";

    /// <summary>Longest frame a trace may hold, seconds: longer ones are refused as damage.</summary>
    public const float MaxFrameSeconds = 10f;

    public string Scene { get; init; } = string.Empty;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public int Seed { get; init; }

    /// <summary>Frames that ran before the recording was switched on.</summary>
    public int LeadIn { get; init; }

    public IReadOnlyList<GazeTraceFrame> Frames { get; init; } = [];

    public void Write(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var c = CultureInfo.InvariantCulture;
        writer.Write($"{Magic}\nscene {Scene}\nscreen {ScreenWidth.ToString(c)} {ScreenHeight.ToString(c)}\nseed {Seed.ToString(c)}\nlead-in {LeadIn.ToString(c)}\nframes\n");
        var line = new StringBuilder();
        foreach (var f in Frames)
        {
            line.Clear();
            line.Append(f.DeltaTime.ToString("R", c)).Append(' ').Append(f.Yaw.ToString("R", c)).Append(' ').Append(f.Pitch.ToString("R", c))
                .Append(' ').Append(f.Mouse ? 'M' : '-').Append(f.Fire1 ? 'F' : '-').Append('\n');
            writer.Write(line);
        }
    }

    /// <summary>Reads a trace; anything malformed is refused with its line number and what was wrong.</summary>
    public static GazeTrace Read(TextReader reader, string name)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var number = 0;
        string Next(string expecting)
        {
            number++;
            return reader.ReadLine() ?? throw new FormatException($"{name}: ends at line {number}, expected {expecting}");
        }

        string Field(string key)
        {
            var line = Next($"\"{key} ...\"");
            return line.StartsWith(key + " ", StringComparison.Ordinal) ? line[(key.Length + 1)..] : throw new FormatException($"{name}, line {number}: expected \"{key} ...\", got \"{Clip(line)}\"");
        }

        int Int(string text, int min, int max)
        {
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v
                : throw new FormatException($"{name}, line {number}: \"{Clip(text)}\" is not a whole number from {min} to {max}");
        }

        if (Next("the trace header") != Magic)
        {
            throw new FormatException($"{name}: not a gaze trace (the first line must be \"{Magic}\")");
        }

        var scene = Field("scene").Trim();
        if (scene.Length == 0)
        {
            throw new FormatException($"{name}, line {number}: the scene name is empty");
        }

        var screen = Field("screen").Split(' ');
        if (screen.Length != 2)
        {
            throw new FormatException($"{name}, line {number}: expected \"screen WIDTH HEIGHT\"");
        }

        var width = Int(screen[0], 16, 16384);
        var height = Int(screen[1], 16, 16384);
        var seed = Int(Field("seed"), int.MinValue, int.MaxValue);
        var leadIn = Int(Field("lead-in"), 0, int.MaxValue);
        if (Next("\"frames\"") != "frames")
        {
            throw new FormatException($"{name}, line {number}: expected \"frames\"");
        }

        var frames = new List<GazeTraceFrame>();
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (line.Length == 0)
            {
                continue;
            }

            frames.Add(ParseFrame(line, name, number));
        }

        if (leadIn > frames.Count)
        {
            throw new FormatException($"{name}: the lead-in of {leadIn} frames is longer than the {frames.Count} frames recorded");
        }

        return new GazeTrace { Scene = scene, ScreenWidth = width, ScreenHeight = height, Seed = seed, LeadIn = leadIn, Frames = frames };
    }

    /// <summary>Reads a trace file; a missing, unreadable or malformed file is refused with its name.</summary>
    public static GazeTrace Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader, path);
    }

    private static GazeTraceFrame ParseFrame(string line, string name, int number)
    {
        var parts = line.Split(' ');
        if (parts.Length != 4 || parts[3].Length != 2 || parts[3][0] is not ('M' or '-') || parts[3][1] is not ('F' or '-'))
        {
            throw new FormatException($"{name}, line {number}: a frame is \"SECONDS YAW PITCH BUTTONS\" (buttons M or -, then F or -), got \"{Clip(line)}\"");
        }

        var dt = Float(parts[0], name, number);
        var yaw = Float(parts[1], name, number);
        var pitch = Float(parts[2], name, number);
        if (dt < 0f || dt > MaxFrameSeconds)
        {
            throw new FormatException($"{name}, line {number}: a frame of {dt} s is outside 0 to {MaxFrameSeconds} s");
        }

        if (MathF.Abs(pitch) > 90f)
        {
            throw new FormatException($"{name}, line {number}: a pitch of {pitch}° is beyond straight up or down");
        }

        return new GazeTraceFrame(dt, yaw, pitch, parts[3][0] == 'M', parts[3][1] == 'F');
    }

    private static float Float(string text, string name, int number) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"{name}, line {number}: \"{Clip(text)}\" is not a finite number");

    private static string Clip(string text) => text.Length <= 60 ? text : text[..60] + "...";
}
