using Dwell.Platform.Games;

namespace Dwell.Platform.Server;

/// <summary>The room server's settings; the defaults suit a desktop on loopback.</summary>
public sealed class RoomServerSettings
{
    public const int DefaultPort = 7770;

    /// <summary>Where `dwell server` and the app's embedded server keep the name bindings: the user's data folder.</summary>
    public static string DefaultNamesFile() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "dwell", "server-names.json");

    /// <summary>Where `dwell server` and the embedded server keep their identity key: beside the names.</summary>
    public static string DefaultIdentityKeyFile() => Path.Combine(Path.GetDirectoryName(DefaultNamesFile())!, "server-identity.key");

    /// <summary>The server's long-term key, which clients pin; null keeps a fresh one in memory.</summary>
    public string? IdentityKeyFile { get; init; }

    /// <summary>How many fragments of unfinished messages may be held; null: enough for messages of the reliable limit. Measuring only.</summary>
    internal Network.FragmentLimits? Fragments { get; init; }

    /// <summary>Turns encryption off, for measuring what it costs; clients must be told too. Never for real use.</summary>
    internal bool Unencrypted { get; init; }

    /// <summary>UDP port for sessions; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Address the UDP and HTTP sockets bind to; loopback unless the server is meant for the LAN.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>
    /// Transport loops that share the UDP port, each with its own socket and threads, so that a server with
    /// thousands of clients uses several cores; 0 takes <see cref="DefaultTransportLoops"/>. Where the system
    /// does not spread one port's datagrams over several sockets (anything but Linux) the server runs one.
    /// </summary>
    public int TransportLoops { get; init; }

    /// <summary>
    /// The least time between two wake-ups of a loop's logic thread by relayed messages (0: every message wakes
    /// it). Each wake-up is a pass over all the loop's peers, so under load spacing them saves most of its CPU.
    /// </summary>
    internal double LoopWakeGapSeconds { get; init; } = 100e-6;

    /// <summary>One loop for every two cores, at most 8 (the rest stay for the room logic and the system).</summary>
    public static int DefaultTransportLoops => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>HTTP port of the avatar images; 0 picks a free one.</summary>
    public int HttpPort { get; init; }

    /// <summary>The file where names are bound to a hash of their secret; null keeps the bindings in memory.</summary>
    public string? NamesFile { get; init; }

    public int MaxPlayers { get; init; } = 5000;

    public int MaxRooms { get; init; } = 2000;

    public int MaxPendingInvitationsPerPlayer { get; init; } = 16;

    public int MaxBoundNames { get; init; } = 100_000;

    /// <summary>A bound name nobody has signed in with for this many days may be taken by another secret.</summary>
    public double UnusedNameDays { get; init; } = 180;

    /// <summary>New names one source address may bind per minute (and in one burst); sign-ins with bound names are not counted.</summary>
    public double NewNamesPerMinutePerAddress { get; init; } = 10;

    public double NewNamesBurstPerAddress { get; init; } = 20;

    /// <summary>The clock of budgets, time limits and wake-ups; null reads real time (tests hold it still).</summary>
    internal Dwell.Engine.IClock? Clock { get; init; }

    /// <summary>The calendar for the last-seen dates of names (tests move it).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public int MaxReliableBytes { get; init; } = RoomLimits.MaxReliableBytes;

    public int MaxUnreliableBytes { get; init; } = RoomLimits.MaxUnreliableBytes;

    /// <summary>Unreliable messages a client may send per second (and in one burst); the excess is dropped.</summary>
    public double UnreliablePerSecond { get; init; } = 120;

    public double UnreliableBurst { get; init; } = 60;

    public double UnreliableBytesPerSecond { get; init; } = 128 * 1024;

    /// <summary>Reliable messages a client may send per second (and in one burst); a client beyond it is disconnected.</summary>
    public double ReliablePerSecond { get; init; } = 100;

    public double ReliableBurst { get; init; } = 200;

    public double ReliableBytesPerSecond { get; init; } = 512 * 1024;

    public double ReliableBytesBurst { get; init; } = 1024 * 1024;

    /// <summary>Once a quick match has its minimum, more players may join for this long.</summary>
    public double MatchFillWindowSeconds { get; init; } = 1.0;

    /// <summary>An invitation not answered in this time counts as declined.</summary>
    public double InvitationTimeoutSeconds { get; init; } = 60;

    /// <summary>Seconds a new connection has to send its sign-in.</summary>
    public double SignInTimeoutSeconds { get; init; } = 5;

    /// <summary>Seconds a sent sign-in may wait for the names (or the cluster) to answer before the connection is dropped.</summary>
    public double SignInAnswerSeconds { get; init; } = 30;

    /// <summary>A client that sends nothing for this long is dropped (its peers see it disconnect).</summary>
    public int DisconnectTimeoutMilliseconds { get; init; } = 5000;

    /// <summary>Keep-alive interval; short, so that under loss resends are timed from a fresh round-trip estimate.</summary>
    public int PingIntervalMilliseconds { get; init; } = 250;

    public double SummaryIntervalSeconds { get; init; } = 5;

    /// <summary>Log the summary only when players, rooms or queues changed or messages moved (the embedded server is quiet when idle).</summary>
    public bool SummaryOnlyOnChange { get; init; }
}
