namespace Dwell.Platform.Games.Network;

/// <summary>How a network games client reaches its room server.</summary>
public sealed class NetworkClientOptions
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = Server.RoomServerSettings.DefaultPort;

    /// <summary>Share (0 to 1) of datagrams to drop in each direction, to try the client under loss.</summary>
    public double SimulatedLoss { get; init; }

    public int LossSeed { get; init; } = 1;

    public int DisconnectTimeoutMilliseconds { get; init; } = 5000;

    public int PingIntervalMilliseconds { get; init; } = 250;

    public GamesClientOptions Client { get; init; } = new();

    /// <summary>Where the room servers' keys are pinned per address on first use; null pins in memory only (tests).</summary>
    public string? KnownServersFile { get; init; }

    /// <summary>The app's pin file, in the user's data folder.</summary>
    public static string DefaultKnownServersFile() => Path.Combine(DwellPaths.DataFolder, "known-servers.json");
}
