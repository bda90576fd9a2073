/*
 * Runs web requests against a loopback server and checks what they report on success and on
 * failure. A request does its work in the background, but its result becomes visible only while
 * the device is stepped, so the tests drive frames through StepUntil and then read the request.
 * Failures are expected as results with an error text, not as exceptions. Waiter covers the same
 * path from inside a coroutine.
 */
using System.Collections;
using System.Text;

namespace Dwell.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Just enough bytes for ImageSignature.FileType to answer ".png"; the tests compare the bytes
    /// and decode no picture.
    /// </summary>
    private static readonly byte[] s_png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];

    private readonly TestDevice _device = new();
    private readonly LoopbackHttpServer _server = new(new()
    {
        ["/text"] = (200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("grüße")),
        ["/bytes"] = (200, "application/octet-stream", [1, 2, 3]),
        ["/avatar.png"] = (200, "image/png", s_png),
        ["/page.html"] = (200, "text/html", "<html></html>"u8.ToArray()),
        ["/big"] = (200, "application/octet-stream", new byte[2048]),
        ["/boom"] = (500, "text/plain", "no"u8.ToArray()),
    });

    /// <summary>
    /// Path, kind of request and a part of the expected error. "/page.html" is answered with status
    /// 200 and fails on its content, while "/big" sends 2048 bytes against the limit of 1024.
    /// </summary>
    public static TheoryData<string, WebRequestKind, string> Failures => new()
    {
        { "/missing", WebRequestKind.Text, "HTTP 404" },
        { "/boom", WebRequestKind.Bytes, "HTTP 500" },
        { "/page.html", WebRequestKind.Image, "not a PNG, JPEG or GIF" },
        { "/big", WebRequestKind.Bytes, "over the 1024-byte limit" },
        { "/hang", WebRequestKind.Text, "no answer within" },
    };

    [Fact]
    public void TextBytesAndImagesArriveInTheCallbackPhase()
    {
        var text = WebRequest.GetText(_server.Url("/text"));
        var bytes = WebRequest.GetBytes(_server.Url("/bytes"));
        var image = WebRequest.GetImage(_server.Url("/avatar.png"));
        WebRequest[] all = [text, bytes, image];

        // Finished or not, nothing changes until a frame's callback phase.
        Thread.Sleep(200);
        // The sleep gives the downloads time to finish; as no step has run, they must still look
        // unfinished.
        Assert.All(all, r => Assert.False(r.IsDone));
        Assert.True(StepUntil(() => all.All(r => r.IsDone)));
        Assert.All(all, r => Assert.True(r.IsSuccess, r.Error));
        Assert.Equal("grüße", text.Text);
        Assert.Equal([1, 2, 3], bytes.Bytes);
        Assert.Equal(s_png, image.Bytes);
        Assert.Equal(".png", ImageSignature.FileType(image.Bytes));
        Assert.Equal(200, image.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreResultsWithTheirDescription(string path, WebRequestKind kind, string error)
    {
        // Only the hanging answer needs a short timeout; the others get one no loaded machine reaches.
        var timeout = TimeSpan.FromSeconds(path == "/hang" ? 0.5 : 20);
        var request = WebRequest.Start(_device.Device, _server.Url(path), kind, timeout, 1024);
        Assert.True(StepUntil(() => request.IsDone));
        Assert.False(request.IsSuccess);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://127.0.0.1:1/refused")]
    public void BadOrUnreachableAddressesFailWithoutThrowing(string url)
    {
        // A malformed address must not throw here either; it is reported through IsDone and Error
        // like a refused connection.
        var request = WebRequest.GetBytes(url);
        Assert.True(StepUntil(() => request.IsDone));
        Assert.False(request.IsSuccess);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void ARoutineWaitsForTheRequestAndResumesWithItsResult()
    {
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        // Url is set after the component is added, which works because Start runs later, during a
        // step.
        waiter.Url = _server.Url("/text");
        Assert.True(StepUntil(() => waiter.Result is not null));
        Assert.Equal("grüße", waiter.Result);
    }

    public void Dispose()
    {
        _server.Dispose();
        _device.Dispose();
    }

    // Downloads run on the thread pool, which a loaded machine can leave waiting for seconds: the deadline is
    // wall time, generous, and only ever reached when something is broken.
    private bool StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(10);
            _device.Step();
        }

        // Asks once more, so a condition met by the last step before the deadline still counts.
        return condition();
    }

    private sealed class Waiter : Behaviour
    {
        public string Url { get; set; } = string.Empty;

        public string? Result { get; private set; }

        protected internal override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            var request = WebRequest.GetText(Url);
            // Yielding the request suspends the routine until it is done, so Text is ready on the
            // next line.
            yield return request;
            Result = request.Text;
        }
    }
}
