using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Dwell.Platform.Server;

/// <summary>
/// A minimal HTTP/1.1 server for the players' generated avatars and nothing else: GET or HEAD of
/// "/avatars/{player id}.png" for a signed-in player; every other path is 404, every other method 405.
/// Requests are bounded in size and time, and a few connections at once at most.
/// </summary>
internal sealed partial class AvatarHttpServer : IDisposable
{
    private const int MaxRequestBytes = 8 * 1024;
    private const int MaxConnections = 32;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly Func<string, byte[]?> _avatar;
    private readonly ServerLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(MaxConnections);
    private readonly Task _accepting;

    public AvatarHttpServer(IPAddress address, int port, Func<string, byte[]?> avatar, ServerLog log)
    {
        _avatar = avatar;
        _log = log;
        _listener = new TcpListener(address, port);
        try
        {
            _listener.Start();
        }
        catch (SocketException ex)
        {
            throw new IOException($"the avatar server cannot listen on TCP {address}:{port}: {ex.Message}", ex);
        }

        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }

        _stop.Dispose();
        _slots.Dispose();
    }

    [GeneratedRegex("^/avatars/(g[0-9a-f]{16})\\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex AvatarPath();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            if (!_slots.Wait(0))
            {
                client.Dispose();
                continue;
            }

            _ = Task.Run(async () =>
            {
                try
                {
                    await Serve(client).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The client went away or was too slow; nothing to keep.
                }
                catch (Exception ex)
                {
                    _log.Error($"Error in AvatarHttpServer.Serve ()\n{ex}");
                }
                finally
                {
                    client.Dispose();
                    ReleaseSlot();
                }
            });
        }
    }

    private void ReleaseSlot()
    {
        try
        {
            _slots.Release();
        }
        catch (ObjectDisposedException)
        {
            // Stopped meanwhile.
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(RequestTimeout);
        var stream = client.GetStream();
        var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
        if (head is null)
        {
            await Respond(stream, 400, "Bad Request", "text/plain", "bad request"u8.ToArray(), true, timeout.Token).ConfigureAwait(false);
            return;
        }

        var parts = head.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await Respond(stream, 400, "Bad Request", "text/plain", "bad request"u8.ToArray(), true, timeout.Token).ConfigureAwait(false);
            return;
        }

        var (method, target) = (parts[0], parts[1]);
        if (method is not ("GET" or "HEAD"))
        {
            await Respond(stream, 405, "Method Not Allowed", "text/plain", "only GET"u8.ToArray(), true, timeout.Token).ConfigureAwait(false);
            return;
        }

        var match = AvatarPath().Match(target);
        var png = match.Success ? _avatar(match.Groups[1].Value) : null;
        if (png is null)
        {
            await Respond(stream, 404, "Not Found", "text/plain", "no such avatar"u8.ToArray(), method == "GET", timeout.Token).ConfigureAwait(false);
            return;
        }

        await Respond(stream, 200, "OK", "image/png", png, method == "GET", timeout.Token).ConfigureAwait(false);
    }

    /// <summary>Reads the request line and headers; returns the request line, or null when they are too long or cut.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
            }
        }

        return null;
    }

    private static async Task Respond(NetworkStream stream, int status, string reason, string type, byte[] body, bool withBody, CancellationToken token)
    {
        var head = string.Create(
            CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nCache-Control: max-age=300\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        if (withBody)
        {
            await stream.WriteAsync(body, token).ConfigureAwait(false);
        }
    }
}
