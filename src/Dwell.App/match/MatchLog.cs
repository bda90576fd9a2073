using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>
/// Where the match writes its diagnostic lines. The match mirrors them to the on-screen log once that exists; until
/// then they go to the current device's log, and this is the one place to switch.
/// </summary>
internal static class MatchLog
{
    public static void SLog(string message) => Log.Info(message);

    public static void SLogWarning(string message) => Log.Warning(message);

    public static void SLogError(string message) => Log.Error(message);
}
