using System.Buffers;
using Dwell.Platform.Codec;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>Turns envelopes into wire bytes and back. Stateless between messages, so any thread may use it.</summary>
public sealed class PayloadFormatter
{
    public PayloadFormatter(NrbfLimits? limits = null) => Limits = limits ?? NrbfLimits.Default;

    public NrbfLimits Limits { get; }

    public byte[] Serialize(PayloadWrapper wrapper)
    {
        ArgumentNullException.ThrowIfNull(wrapper);
        return Serialize(wrapper.tag, wrapper.payload);
    }

    /// <summary>The bytes of an envelope of <paramref name="tag"/> and <paramref name="payload"/>, without building the envelope.</summary>
    public byte[] Serialize(string? tag, object? payload)
    {
        var writer = NrbfWriter.Rent();
        try
        {
            Write(writer, tag, payload);
            return writer.ToArray();
        }
        finally
        {
            writer.Return();
        }
    }

    /// <summary>Sends the envelope's bytes to every other member straight from a pooled buffer (the per-frame broadcast).</summary>
    public void SendToAll(IGamesClient client, bool reliable, string? tag, object? payload)
    {
        var writer = NrbfWriter.Rent();
        try
        {
            Write(writer, tag, payload);
            client.SendMessageToAll(reliable, writer.WrittenSpan);
        }
        finally
        {
            writer.Return();
        }
    }

    public void Serialize(string? tag, object? payload, IBufferWriter<byte> output)
    {
        var writer = NrbfWriter.Rent();
        try
        {
            Write(writer, tag, payload);
            writer.CopyTo(output);
        }
        finally
        {
            writer.Return();
        }
    }

    /// <summary>
    /// The envelope in <paramref name="bytes"/>, or why it was refused: a broken stream, classes or members other
    /// than the records', or a payload whose class is not the one its tag carries.
    /// </summary>
    public NrbfResult<PayloadWrapper> Deserialize(byte[] bytes) => NrbfReader.Decode(bytes, MatchWire.ReadRoot, Limits);

    /// <summary>Like the array overload, for bytes lent for the call; nothing decoded refers to them.</summary>
    public NrbfResult<PayloadWrapper> Deserialize(ReadOnlySpan<byte> bytes) => NrbfReader.Decode(bytes, MatchWire.ReadRoot, Limits);

    private static void Write(NrbfWriter writer, string? tag, object? payload)
    {
        writer.BeginMessage(WireLibrary.Name);
        writer.BeginObject(PayloadWrapper.Layout);
        writer.WriteString(tag);
        MatchWire.WriteValue(writer, payload);
        writer.EndMessage();
    }
}
