using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell server`: the room server for sign-in, matchmaking, invitations and relayed messages.</summary>
internal static class ServerCommand
{
    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => 7770 };
        var command = new Command("server", "Run the room server (sign-in, quick match, invitations, relayed messages).") { port };
        command.SetAction(_ => NotBuiltYet.Report("server"));
        return command;
    }
}
