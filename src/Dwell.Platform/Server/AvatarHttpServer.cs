/*
 * Serves PNG avatars from a Kestrel host that the constructor builds, starts and waits for, so an
 * instance that exists is already listening. A request passes the rate limiter, then the route
 * handler, which checks the method, takes the player id out of the file name and asks the avatar
 * delegate for the bytes. The host's own warnings and errors reach ServerLog through the nested
 * provider. Dispose stops the host before releasing it.
 */
using System.Net;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dwell.Platform.Server;

/// <summary>
/// The players' generated avatars over HTTP, and nothing else: GET or HEAD of "/avatars/{player id}.png" for
/// a signed-in player; every other path is 404, every other method 405. Served by Kestrel with tight limits:
/// header size and time (a trickled byte does not extend it), idle time, connections at once, and requests
/// per client address.
/// </summary>
internal sealed partial class AvatarHttpServer : IDisposable
{
    private const int MaxConnections = 256;
    /// <summary>
    /// The refill rate of one address's bucket; the bucket itself holds twice as much, so a page of
    /// avatars can load in one burst.
    /// </summary>
    private const int RequestsPerAddressPerSecond = 50;

    private readonly WebApplication _app;

    /// <summary>
    /// Blocks until the socket is bound. The avatar delegate is called from request threads,
    /// possibly several at once, so it must tolerate concurrent calls; it returns null for an id it
    /// has no picture for.
    /// </summary>
    public AvatarHttpServer(IPAddress address, int port, Func<string, byte[]?> avatar, ServerLog log)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "dwell-avatars", ContentRootPath = AppContext.BaseDirectory });
        // Drops the builder's default console output, so the provider added next is the only one.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ServerLogProvider(log));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, port);
            var limits = kestrel.Limits;
            limits.MaxConcurrentConnections = MaxConnections;
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(10);
            limits.MaxRequestHeadersTotalSize = 8 * 1024;
            limits.MaxRequestHeaderCount = 32;
            limits.MaxRequestLineSize = 2 * 1024;
            limits.MaxRequestBodySize = 1024;
        });
        builder.Services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One bucket per remote address, with connections of unknown address sharing the empty
            // key. After a quiet spell 100 requests pass at once, then 50 a second; with no queue,
            // a request that finds no token gets 429 immediately.
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetTokenBucketLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? string.Empty,
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = 2 * RequestsPerAddressPerSecond,
                    TokensPerPeriod = RequestsPerAddressPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
        });
        _app = builder.Build();
        // Placed ahead of the handlers, so a refused request costs no avatar lookup.
        _app.UseRateLimiter();
        // Map accepts every method, which is what lets the handler answer 405 itself. The file
        // part spans one path segment; deeper paths go to the fallback.
        _app.Map("/avatars/{file}", (HttpContext context, string file) =>
        {
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                return Results.Text("only GET", "text/plain", statusCode: StatusCodes.Status405MethodNotAllowed);
            }

            // Only group 1, the id without ".png", reaches the delegate; a name that does not
            // match is answered 404 without calling it.
            var match = AvatarFile().Match(file);
            var png = match.Success ? avatar(match.Groups[1].Value) : null;
            return png is null
                ? Results.Text("no such avatar", "text/plain", statusCode: StatusCodes.Status404NotFound)
                : Results.Bytes(png, "image/png");
        });
        _app.MapFallback((HttpContext context) => HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)
            ? Results.Text("no such avatar", "text/plain", statusCode: StatusCodes.Status404NotFound)
            : Results.Text("only GET", "text/plain", statusCode: StatusCodes.Status405MethodNotAllowed));
        // A failed start must release the built host here, because the caller gets no instance to
        // dispose. The distinct exception type lets EmbeddedRoomServer retry with port 0.
        try
        {
            _app.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new AvatarPortException($"the avatar server cannot listen on TCP {address}:{port}: {ex.Message}", ex);
        }

        // Read only after the start: with port 0 the system picks the port, and the bound address
        // is where it shows.
        var bound = _app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
    }

    public int Port { get; }

    /// <summary>
    /// Requests still running get up to two seconds to finish before the stop turns forceful; the
    /// calling thread waits meanwhile.
    /// </summary>
    public void Dispose()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            _app.StopAsync(stop.Token).GetAwaiter().GetResult();
        }

        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The id is "g" and sixteen lowercase hex digits; uppercase digits do not match.
    /// </summary>
    [GeneratedRegex("^(g[0-9a-f]{16})\\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex AvatarFile();

    /// <summary>Kestrel's warnings (rate-limited: clients provoke them) and errors, into the server's log.</summary>
    private sealed class ServerLogProvider(ServerLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(log);

        public void Dispose()
        {
        }

        private sealed class Logger(ServerLog log) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var line = $"Avatar server: {formatter(state, exception)}";
                if (logLevel >= LogLevel.Error)
                {
                    // The exception adds its message only, without the stack trace.
                    log.Error(exception is null ? line : $"{line}\n{exception.Message}");
                }
                else if (logLevel == LogLevel.Warning)
                {
                    // Keyed by event id, so one frequent kind of warning does not share a key with
                    // the others.
                    log.Refusal($"http {eventId.Id}", line);
                }
            }
        }
    }
}

/// <summary>The avatar port could not be bound; the room server may still run with another.</summary>
internal sealed class AvatarPortException(string message, Exception inner) : IOException(message, inner);
