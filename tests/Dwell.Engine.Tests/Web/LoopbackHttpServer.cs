/*
 * Serves canned answers over real sockets, so that web requests can be tested without a network.
 * The constructor starts listening before it launches Loop, which makes Url usable at once. Loop
 * accepts clients and hands each to its own task, so a hanging request does not hold up the
 * others; Dispose ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dwell.Engine.Tests.Web;

/// <summary>A tiny HTTP server on a free loopback port answering fixed routes, for web request tests.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back from the started listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int Status, string Type, byte[] Body)> _routes;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Dictionary<string, (int Status, string Type, byte[] Body)> routes)
    {
        _routes = routes;
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the pending accept throw, and that
                // ends the loop quietly.
                return;
            }

            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var length = 0;
                    // A request may arrive in several pieces, so reading goes on until the blank
                    // line that ends the headers. They must fit the buffer: once it is full the
                    // next read yields 0 and the connection closes unanswered.
                    while (!Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var read = await stream.ReadAsync(buffer.AsMemory(length));
                        if (read == 0)
                        {
                            return;
                        }

                        length += read;
                    }

                    // The path is the second word of the request line: "GET /text HTTP/1.1" gives
                    // "/text".
                    var path = Encoding.ASCII.GetString(buffer, 0, length).Split(' ')[1];
                    if (path == "/hang")
                    {
                        // Holds the connection open without a byte of answer, so a client with a
                        // shorter timeout gives up first.
                        await Task.Delay(5000);
                        return;
                    }

                    var (status, type, body) = _routes.TryGetValue(path, out var route) ? route : (404, "text/plain", "missing"u8.ToArray());
                    var head = $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(body);
                }
            });
        }
    }
}
