/*
 * Fetches an address in the background and publishes the outcome through the device's callback
 * queue. GetText, GetBytes and GetImage lead to Start, which checks the address and either posts a
 * failure or hands Download to the thread pool. Download gathers status, headers, body and error
 * text in locals and sets no property of the request. It then posts one call to Finish, which
 * fills in the result properties and completes the operation.
 */
using System.Net;

namespace Dwell.Engine;

/// <summary>
/// GET requests over HTTP as operations a routine can wait on (yield return the request). The download runs
/// off the main thread; its completion is delivered in the device's callback phase, so <see cref="AsyncOperation.IsDone"/>
/// and the result change only between frames. A failure is a result (<see cref="Error"/>), never an exception.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    /// <summary>Answers above this size are refused rather than held in memory.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// One client serves all requests, so they share pooled connections; replacing a connection
    /// after two minutes lets address changes be noticed. Because answers are decompressed here,
    /// the limit in ReadLimited counts unpacked bytes, not those sent.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        // The client's own timeout would apply to all requests alike, so it is switched off and
        // Download sets a limit for each.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }

    public WebRequestKind Kind { get; }

    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong, in words.</summary>
    public string Error { get; private set; } = string.Empty;

    public bool IsSuccess => IsDone && Error.Length == 0;

    /// <summary>The body as text (UTF-8 unless the answer names another charset), for text requests.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The body, for byte and image requests.</summary>
    public byte[] Bytes { get; private set; } = [];

    public string ContentType { get; private set; } = string.Empty;

    /// <summary>Starts a GET of text on the current device.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static WebRequest GetText(string url) => Start(Device.CurrentOrThrow, url, WebRequestKind.Text, DefaultTimeout, DefaultMaxBytes);
#pragma warning restore RS0030

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static WebRequest GetBytes(string url) => Start(Device.CurrentOrThrow, url, WebRequestKind.Bytes, DefaultTimeout, DefaultMaxBytes);
#pragma warning restore RS0030

    /// <summary>Starts a GET of an image (PNG, JPEG or GIF, recognised by its first bytes); anything else is an error.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static WebRequest GetImage(string url) => Start(Device.CurrentOrThrow, url, WebRequestKind.Image, DefaultTimeout, DefaultMaxBytes);
#pragma warning restore RS0030

    public static WebRequest Start(Device device, string url, WebRequestKind kind, TimeSpan timeout, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(device);
        var request = new WebRequest(url ?? string.Empty, kind);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Posted, not finished on the spot, so that a bad address behaves like a failed
            // download: the caller first gets a request that is still running, and StatusCode
            // stays 0.
            device.Callbacks.Post(() => request.Finish(0, $"not an http or https address: \"{url}\"", [], string.Empty));
            return request;
        }

        _ = Task.Run(() => request.Download(device, uri, timeout, maxBytes));
        return request;
    }

    private async Task Download(Device device, Uri uri, TimeSpan timeout, long maxBytes)
    {
        int status = 0;
        string error = string.Empty;
        byte[] body = [];
        string type = string.Empty;
        string? charset = null;
        try
        {
            // One token covers both the wait for headers and the reading of the body, so the
            // timeout bounds the whole exchange.
            using var cancel = new CancellationTokenSource(timeout);
            // Returning at the headers keeps HttpClient from buffering the whole body before the
            // status and size checks below.
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            type = response.Content.Headers.ContentType?.MediaType ?? string.Empty;
            charset = response.Content.Headers.ContentType?.CharSet;
            if (!response.IsSuccessStatusCode)
            {
                error = $"HTTP {status} {response.ReasonPhrase}";
            }
            else if (response.Content.Headers.ContentLength > maxBytes)
            {
                // An answer that declares no length compares as false against the limit, so it
                // goes on to ReadLimited and is counted while it arrives.
                error = $"the answer of {response.Content.Headers.ContentLength} bytes is over the {maxBytes}-byte limit";
            }
            else
            {
                body = await ReadLimited(response, maxBytes, cancel.Token).ConfigureAwait(false) ?? [];
                // Text and byte requests may succeed with an empty body. An image answer that
                // declares length 0 gets past this test, but Finish then refuses it because no
                // signature matches.
                if (body.Length == 0 && response.Content.Headers.ContentLength is not 0 && Kind == WebRequestKind.Image)
                {
                    error = "the answer is empty";
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The token is cancelled only by its timer, so the time ran out. That can happen in
            // mid-body, after the status was stored, so StatusCode may be 200 while Error is set.
            error = $"no answer within {timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException ex)
        {
            error = ex.Message;
        }
        catch (LimitExceededException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex)
        {
            error = $"{ex.GetType().Name}: {ex.Message}";
        }

        device.Callbacks.Post(() => Finish(status, error, body, type, charset));
    }

    private static async Task<byte[]?> ReadLimited(HttpResponseMessage response, long maxBytes, CancellationToken token)
    {
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the stream never holds more than the limit, and a body
            // of just maxBytes passes. With a limit of 100 and 90 held, a read of 10 is kept and
            // one of 11 throws.
            if (memory.Length + read > maxBytes)
            {
                throw new LimitExceededException($"the answer is over the {maxBytes}-byte limit");
            }

            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }

    /// <summary>
    /// Complete comes last, so whoever it resumes finds the results in place. When a download has
    /// failed, Text and Bytes stay empty but the status and type are kept.
    /// </summary>
    private void Finish(int status, string error, byte[] body, string type, string? charset = null)
    {
        StatusCode = status;
        ContentType = type;
        if (error.Length == 0)
        {
            switch (Kind)
            {
                case WebRequestKind.Text:
                    // Decode reports through the same error variable, so an unknown charset turns
                    // a finished download into a failure; the raw bytes are still stored below.
                    Text = Decode(body, charset, out error);
                    break;
                case WebRequestKind.Image when !ImageSignature.IsImage(body):
                    error = $"the answer is not a PNG, JPEG or GIF image ({(type.Length > 0 ? type : "no content type")}, {body.Length} bytes)";
                    break;
                default:
                    Bytes = body;
                    break;
            }

            if (Kind == WebRequestKind.Text)
            {
                Bytes = body;
            }
        }

        Error = error;
        Complete();
    }

    private static string Decode(byte[] body, string? charset, out string error)
    {
        error = string.Empty;
        try
        {
            var encoding = string.IsNullOrEmpty(charset) ? System.Text.Encoding.UTF8 : System.Text.Encoding.GetEncoding(charset.Trim('"'));
            return encoding.GetString(body);
        }
        catch (ArgumentException)
        {
            error = $"unknown text encoding \"{charset}\"";
            return string.Empty;
        }
    }

    private sealed class LimitExceededException(string message) : Exception(message);
}

public enum WebRequestKind
{
    Text,
    Bytes,
    Image,
}
