using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Dwell.Cluster.Gateway;
using Dwell.Cluster.Link;
using Dwell.Platform.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using StackExchange.Redis;

namespace Dwell.Cluster.Hosting;

/// <summary>
/// One gateway of the room service on a cluster: a silo, the gateway logic on it, and the same network front
/// (UDP sessions, avatar HTTP) as the single server, so clients reach any gateway unchanged.
/// </summary>
public sealed class GatewayHost : IAsyncDisposable
{
    private readonly IHost _host;
    private readonly RoomServer _front;
    private readonly ServerLog _log;
    private bool _disposed;

    private GatewayHost(IHost host, RoomServer front, IPEndPoint silo, ServerLog log, string? link)
    {
        LinkEndpoint = link ?? "none";
        _log = log;
        _host = host;
        _front = front;
        SiloEndpoint = silo;
    }

    public int Port => _front.Port;

    public int HttpPort => _front.HttpPort;

    public string Fingerprint => _front.Fingerprint;

    /// <summary>Where other gateways reach this one's direct link (HOST:PORT), or "none".</summary>
    public string LinkEndpoint { get; }

    /// <summary>Where other silos reach this gateway's silo.</summary>
    public IPEndPoint SiloEndpoint { get; }

    /// <summary>Cancelled when the silo stops of itself (the cluster declared it dead): the gateway cannot serve its clients then.</summary>
    public CancellationToken SiloStopping => _host.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;

    /// <summary>Starts the silo, joins the cluster, then opens the front; throws <see cref="IOException"/> when a port cannot be bound.</summary>
    public static async Task<GatewayHost> Start(GatewayOptions options, ServerLog log, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (options.Redis is not null)
        {
            await CheckRedis(options.Redis);
        }

        var bind = IPAddress.Parse(options.Front.BindAddress);
        var advertise = options.Advertise ?? (IPAddress.Any.Equals(bind) || IPAddress.IPv6Any.Equals(bind) ? MachineAddress() : bind);
        var siloPort = options.SiloPort == 0 ? FreeTcpPort(options.Redis is null ? IPAddress.Loopback : advertise) : options.SiloPort;
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var siloLog = new SiloLog(log);
        builder.Logging.AddProvider(siloLog);
        builder.UseOrleans(silo =>
        {
            if (options.Redis is null)
            {
                silo.UseLocalhostClustering(siloPort, 0, options.Primary, options.ClusterId, options.ClusterId);
            }
            else
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(options.Redis));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = options.ClusterId;
                });
                silo.ConfigureEndpoints(advertise, siloPort, 0, listenOnAnyHostAddress: !advertise.Equals(bind));
            }

            silo.AddRoomService(options.Front, options.Redis);
            silo.Configure<ClusterMembershipOptions>(Membership.FastFailureDetection);
        });
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancel);
            siloLog.Started = true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            host.Dispose();
            throw new IOException($"the gateway's silo could not start on TCP {advertise}:{siloPort}: {e.Message}", e);
        }

        var clock = new Dwell.Engine.RealClock();
        GatewayNode node;
        try
        {
            node = new GatewayNode(host.Services, options.Front, log, () => clock.Now, options.Link ? new GatewayLinkOptions { Bind = bind, Port = options.LinkPort, Advertise = advertise } : GatewayLinkOptions.None);
        }
        catch
        {
            await host.StopAsync(CancellationToken.None);
            host.Dispose();
            throw;
        }

        RoomServer front;
        try
        {
            front = RoomServer.Start(options.Front, node, log);
            node.Front = front;
        }
        catch
        {
            node.Dispose();
            await host.StopAsync(CancellationToken.None);
            host.Dispose();
            throw;
        }

        var address = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.Endpoint;
        return new GatewayHost(host, front, address, log, node.Link?.Endpoint);
    }

    /// <summary>Closes the front (its sessions sign out), then leaves the cluster.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _front.Dispose();

        // A graceful leave needs the membership store. Without it the silo would wait minutes on it: it is left
        // behind after a while, as a crash would leave it, and the others declare it dead.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var stop = _host.StopAsync(patience.Token);
        if (await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(15), CancellationToken.None)) != stop)
        {
            _log.Warning("The gateway's silo did not leave the cluster in 15 s (is its membership store reachable?); stopping without it");
            return;
        }

        _host.Dispose();
    }

    /// <summary>Refuses a Redis that does not answer with one clear line, before the silo tries it at length.</summary>
    private static async Task CheckRedis(string address)
    {
        var config = ConfigurationOptions.Parse(address);
        config.ConnectTimeout = 3000;
        config.ConnectRetry = 1;
        try
        {
            await using var redis = await ConnectionMultiplexer.ConnectAsync(config);
            await redis.GetDatabase().PingAsync();
        }
        catch (RedisException e)
        {
            throw new IOException($"Redis at {address} does not answer ({e.Message.Split('.')[0]})", e);
        }
    }

    private static int FreeTcpPort(IPAddress address)
    {
        using var listener = new TcpListener(address, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>This machine's first IPv4 address on an interface that is up, for a gateway bound to every address.</summary>
    private static IPAddress MachineAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(i => i.OperationalStatus == OperationalStatus.Up && i.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(i => i.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? IPAddress.Loopback;
}
