using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell nearby host|scan`: diagnosis of nearby connections on the LAN.</summary>
internal static class NearbyCommand
{
    public static Command Create()
    {
        var name = new Argument<string>("NAME") { Description = "room name to advertise" };
        var host = new Command("host", "Advertise a room, accept every request and echo messages.") { name };
        host.SetAction(_ => NotBuiltYet.Report("nearby host"));
        var seconds = new Option<double>("--seconds") { Description = "how long to listen", DefaultValueFactory = _ => 3 };
        var scan = new Command("scan", "List the nearby rooms found; exit 0 when at least one was found.") { seconds };
        scan.SetAction(_ => NotBuiltYet.Report("nearby scan"));
        return new Command("nearby", "Diagnose nearby connections on the local network.") { host, scan };
    }
}
