using System.Net;
using System.Net.Sockets;
using System.Text;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>
/// The app's own room server: when no server answers at the configured address and that address is this
/// machine, one is started on it, so the first window hosts and a second one joins it.
/// </summary>
public static class EmbeddedRoomServer
{
    public static readonly TimeSpan DefaultProbeTimeout = TimeSpan.FromMilliseconds(400);

    // The window that won the port may still be starting its server, and a busy machine can take seconds to
    // schedule it; the probe ends at the first answer, so only a port held by something else waits this out.
    private static readonly TimeSpan RaceProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>True when a room server answers at host:port within the timeout.</summary>
    public static bool Probe(string host, int port, TimeSpan timeout)
    {
        var address = NetworkRoomTransport.ResolveHost(host);
        if (address is null)
        {
            return false;
        }

        Network.TransportLog.Install();
        using var answered = new ManualResetEventSlim();
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            if (Encoding.ASCII.GetString(reader.GetRemainingBytesSpan()) == RoomWire.ProbeAnswer)
            {
                answered.Set();
            }
        };
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6 };
        if (!net.Start())
        {
            return false;
        }

        try
        {
            var target = new IPEndPoint(address, port);
            var request = Encoding.ASCII.GetBytes(RoomWire.ProbeRequest);
            var clock = new Engine.RealClock();
            while (clock.Now < timeout.TotalSeconds)
            {
                // A few tries, in case one datagram is lost.
                net.SendUnconnectedMessage(request, target);
                if (answered.Wait(TimeSpan.FromMilliseconds(Math.Max(1, Math.Min(100, (timeout.TotalSeconds - clock.Now) * 1000)))))
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            net.Stop();
        }
    }

    /// <summary>
    /// Returns null when a server already answers at host:port; otherwise starts one there and returns it
    /// (the caller owns it). Throws <see cref="IOException"/> when none answers and none can be started.
    /// </summary>
    public static RoomServer? EnsureRunning(string host, int port, RoomServerSettings settings, ServerLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Probe(host, port, DefaultProbeTimeout))
        {
            return null;
        }

        var address = NetworkRoomTransport.ResolveHost(host);
        if (address is null || !IPAddress.IsLoopback(address))
        {
            throw new IOException($"no room server answers at {host}:{port}, and an embedded one can only run on this machine's loopback address");
        }

        log.Info($"No room server answers at {host}:{port}; starting an embedded one");
        try
        {
            return StartOnPort(settings, address, port, log);
        }
        catch (IOException) when (Probe(host, port, RaceProbeTimeout))
        {
            // Another window probed at the same moment and won the port: its server is as good as ours.
            log.Info($"Another window started the room server at {host}:{port} meanwhile; this one joins it");
            return null;
        }
    }

    private static RoomServer StartOnPort(RoomServerSettings settings, IPAddress address, int port, ServerLog log)
    {
        try
        {
            return RoomServer.Start(Embedded(settings, address, port, settings.HttpPort), log);
        }
        catch (AvatarPortException) when (settings.HttpPort != 0)
        {
            // The avatar port is only a preference: clients learn the real one when they sign in.
            return RoomServer.Start(Embedded(settings, address, port, 0), log);
        }
    }

    private static RoomServerSettings Embedded(RoomServerSettings settings, IPAddress address, int port, int httpPort) => new()
    {
        Port = port,
        BindAddress = address.ToString(),
        HttpPort = httpPort,
        NamesFile = settings.NamesFile,
        IdentityKeyFile = settings.IdentityKeyFile,
        DisconnectTimeoutMilliseconds = settings.DisconnectTimeoutMilliseconds,
        SummaryIntervalSeconds = settings.SummaryIntervalSeconds,
        SummaryOnlyOnChange = true,

        // A few windows on one desktop: one loop carries them, with two threads rather than a pair per loop,
        // woken for every message and otherwise idle at the library's usual tick.
        TransportLoops = 1,
        LoopWakeGapSeconds = 0,
    };
}
