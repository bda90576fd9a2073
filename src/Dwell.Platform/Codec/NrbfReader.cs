using System.Buffers;
using System.Formats.Nrbf;

namespace Dwell.Platform.Codec;

/// <summary>
/// Reads one message through the safe decoder and maps its graph onto records. Every failure, of the stream or of
/// the mapping, comes back as a refusal with its reason; nothing escapes as an exception and nothing is kept.
/// </summary>
public static class NrbfReader
{
    private static readonly PayloadOptions DecoderOptions = new();

    public static NrbfResult<T> Decode<T>(byte[] bytes, Func<SerializationRecord, NrbfReadContext, T> map, NrbfLimits? limits = null) =>
        bytes is null ? NrbfResult<T>.Refused("empty message") : Decode(bytes, bytes.Length, map, limits);

    /// <summary>
    /// Like the array overload, for bytes the caller lends for the call (a received message in a reused buffer):
    /// they are copied to a pooled buffer, which goes back once the graph is mapped, so nothing mapped refers to it.
    /// </summary>
    public static NrbfResult<T> Decode<T>(ReadOnlySpan<byte> bytes, Func<SerializationRecord, NrbfReadContext, T> map, NrbfLimits? limits = null)
    {
        if (bytes.Length > (limits ?? NrbfLimits.Default).MaxMessageBytes)
        {
            // Refused before anything is copied.
            return Decode([], bytes.Length, map, limits);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
        try
        {
            bytes.CopyTo(buffer);
            return Decode(buffer, bytes.Length, map, limits);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static NrbfResult<T> Decode<T>(byte[] buffer, int length, Func<SerializationRecord, NrbfReadContext, T> map, NrbfLimits? limits)
    {
        ArgumentNullException.ThrowIfNull(map);
        limits ??= NrbfLimits.Default;
        if (length == 0)
        {
            return NrbfResult<T>.Refused("empty message");
        }

        if (length > limits.MaxMessageBytes)
        {
            return NrbfResult<T>.Refused($"message of {length} bytes is over the limit of {limits.MaxMessageBytes}");
        }

        var root = DecodeGraph(buffer, length, out var reason);
        if (root is null)
        {
            return NrbfResult<T>.Refused(reason!);
        }

        var context = NrbfReadContext.Rent(limits);
        try
        {
            return NrbfResult<T>.Ok(map(root, context));
        }
        catch (NrbfRefusalException e)
        {
            return NrbfResult<T>.Refused(e.Message);
        }
        catch (Exception e)
        {
            // Whatever a peer sends ends here as a refusal, never as a failure of the receiving frame.
            return NrbfResult<T>.Refused($"unexpected content: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            context.Return();
        }
    }

    /// <summary>The root record of a whole, well-formed stream; null with the reason otherwise.</summary>
    public static SerializationRecord? DecodeGraph(byte[] bytes, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return DecodeGraph(bytes, bytes.Length, out reason);
    }

    private static SerializationRecord? DecodeGraph(byte[] buffer, int length, out string? reason)
    {
        using var stream = new MemoryStream(buffer, 0, length, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, DecoderOptions, leaveOpen: true);
        }
        catch (EndOfStreamException)
        {
            reason = "truncated stream";
            return null;
        }
        catch (Exception e)
        {
            reason = $"malformed stream: {e.Message}";
            return null;
        }

        if (stream.Position != stream.Length)
        {
            reason = $"{stream.Length - stream.Position} bytes after the end record";
            return null;
        }

        reason = null;
        return root;
    }
}
