/*
 * Opens 64 connections that send only the start of a request, then checks that 20 parallel fetches
 * of a signed-in player's avatar still succeed, and that a request with bare line feeds gets an
 * HTTP reply. The rig's player supplies the address and port. The unfinished connections are
 * closed only in the finally block, so they weigh on the server during both checks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dwell.Platform.Tests.Games;

/// <summary>The avatar images' HTTP side against clients that trickle, crowd and bend the protocol.</summary>
public sealed class AvatarServerTests
{
    [Fact]
    public async Task SlowClientsLeaveRealFetchesWorkingAndBareLineFeedsGetAnAnswer()
    {
        using var rig = new NetworkRig(0);
        var player = rig.SignedInPlayers(1)[0];
        var url = new Uri(player.Client.UserAvatarUrl);
        var slow = new List<TcpClient>();
        try
        {
            // Connections that start a request and never finish it.
            for (var i = 0; i < 64; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, url.Port);
                await client.GetStream().WriteAsync("GET /avatars/"u8.ToArray());
                slow.Add(client);
            }

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var fetches = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
            {
                try
                {
                    using var response = await http.GetAsync(url);
                    return response.StatusCode;
                }
                catch (HttpRequestException)
                {
                    // A refused or broken connection is turned into a status, so the assertion
                    // below reports it beside the other fetches. A timeout throws a different
                    // exception and still ends the test.
                    return HttpStatusCode.ServiceUnavailable;
                }
            }));
            Assert.All(fetches, status => Assert.Equal(HttpStatusCode.OK, status));

            using var bare = new TcpClient();
            await bare.ConnectAsync(IPAddress.Loopback, url.Port);
            var stream = bare.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {url.AbsolutePath} HTTP/1.1\nHost: localhost\n\n"));
            // Only synchronous reads honour ReadTimeout, hence the plain Read below: a server that
            // never answers fails the test after 10 seconds.
            stream.ReadTimeout = 10_000;
            var answer = new byte[64];
            var read = stream.Read(answer);
            Assert.StartsWith("HTTP/1.1 ", Encoding.ASCII.GetString(answer, 0, read), StringComparison.Ordinal);
        }
        finally
        {
            slow.ForEach(c => c.Dispose());
        }
    }
}
