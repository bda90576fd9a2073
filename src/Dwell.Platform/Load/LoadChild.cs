using System.Globalization;
using System.Text.Json;

namespace Dwell.Platform.Load;

/// <summary>
/// A harness process's side of a run over several: it reads "PLAN SHARE SHARES JSON" from its standard input,
/// gets its share of the rooms ready and says "READY N" (clients in rooms), waits for "GO STAMP" (the
/// moment to start sending, in machine time) or "END" (nothing to measure), and answers "SHARE JSON" with
/// its figures. "PROGRESS TEXT" lines tell what happens on the way. A closed standard input ends it.
/// </summary>
public static class LoadChild
{
    public const string PlanWord = "PLAN";
    public const string ReadyWord = "READY";
    public const string GoWord = "GO";
    public const string EndWord = "END";
    public const string ShareWord = "SHARE";
    public const string ProgressWord = "PROGRESS";

    /// <summary>Serves one share; 0 when its figures were handed on, 1 when the parent went away, 2 for a plan it cannot run.</summary>
    public static int Serve(TextReader input, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var said = new Lock();
        void Say(string line)
        {
            lock (said)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }

        if (!TryReadPlan(input.ReadLine(), out var plan, out var share, out var shares, out var problem))
        {
            error.WriteLine($"load process: {problem}");
            return 2;
        }

        using var run = new LoadShareRun(plan, share, shares, text => Say($"{ProgressWord} {text.ReplaceLineEndings(" | ")}"));
        Say(string.Create(CultureInfo.InvariantCulture, $"{ReadyWord} {run.Setup()}"));
        var next = input.ReadLine();
        if (next is null)
        {
            return 1;
        }

        var figures = next.StartsWith(GoWord + " ", StringComparison.Ordinal) && long.TryParse(next.AsSpan(GoWord.Length + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp)
            ? run.Measure(stamp)
            : run.Unmeasured();
        Say($"{ShareWord} {figures.ToJson()}");
        return 0;
    }

    internal static string PlanLine(LoadPlan plan, int share, int shares) =>
        string.Create(CultureInfo.InvariantCulture, $"{PlanWord} {share} {shares} {JsonSerializer.Serialize(plan)}");

    internal static bool TryReadPlan(string? line, out LoadPlan plan, out int share, out int shares, out string problem)
    {
        plan = null!;
        share = shares = 0;
        var words = line?.Split(' ', 4);
        if (words is not [PlanWord, var a, var b, var json]
            || !int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out share)
            || !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out shares))
        {
            problem = "the first line is not \"PLAN SHARE SHARES JSON\"";
            return false;
        }

        try
        {
            plan = JsonSerializer.Deserialize<LoadPlan>(json)!;
        }
        catch (JsonException ex)
        {
            problem = $"the plan is not one: {ex.Message}";
            return false;
        }

        problem = plan is null ? "no plan"
            : plan.Problem() is { } p ? p
            : shares < 1 || shares > plan.RoomCount || share >= shares ? $"share {share} of {shares} is not one of {plan.RoomCount} rooms"
            : string.Empty;
        return problem.Length == 0;
    }
}
