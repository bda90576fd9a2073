namespace Dwell.App.Cli;

/// <summary>The answer of a command whose subsystem is not in this build yet.</summary>
internal static class NotBuiltYet
{
    public static int Report(string command)
    {
        Console.Error.WriteLine($"dwell {command}: not available in this build yet.");
        return 1;
    }
}
