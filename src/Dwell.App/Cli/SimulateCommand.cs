using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate ...`: headless devices (with bots) run through an experience and report what happened.</summary>
internal static class SimulateCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many headless devices", DefaultValueFactory = _ => 2 };
        var server = new Option<string?>("--server") { Description = "room server as HOST:PORT (default: an embedded one on loopback)" };
        var loss = new Option<int>("--loss") { Description = "percentage of unreliable packets to drop", DefaultValueFactory = _ => 0 };
        var rooms = new Command("rooms", "Devices sign in, quick-match into one room and exchange numbered messages.") { devices, server, loss };
        rooms.SetAction(_ => NotBuiltYet.Report("simulate rooms"));
        return new Command("simulate", "Run several headless devices through an experience and print what happened.") { rooms };
    }
}
