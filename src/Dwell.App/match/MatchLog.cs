using Dwell.App.Shell;

namespace Dwell.App.Match;

/// <summary>
/// Where the match writes its diagnostic lines: the on-screen log, which also writes them to the device's log (and
/// only there while no console is in the scene). The one place to change where they go.
/// </summary>
internal static class MatchLog
{
    public static void SLog(string message) => ConsoleLog.SLog(message);

    public static void SLogWarning(string message) => ConsoleLog.SLogWarning(message);

    public static void SLogError(string message) => ConsoleLog.SLogError(message);
}
