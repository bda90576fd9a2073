using System.Buffers.Binary;
using System.Text;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// The bytes of the nearby protocol. Discovery travels as unconnected datagrams that start with a four-letter
/// kind; the transport handshake carries a short key; after it, every frame starts with a <see cref="FrameKind"/>.
/// Texts are a big-endian 16-bit byte count followed by UTF-8. Every parse refuses trailing garbage,
/// bad lengths, invalid UTF-8 and names that break the rules.
/// </summary>
internal static class NearbyWire
{
    public const byte Version = 1;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> QueryMagic => "DWNQ"u8;

    private static ReadOnlySpan<byte> AnswerMagic => "DWNA"u8;

    private static ReadOnlySpan<byte> GoneMagic => "DWNG"u8;

    private static ReadOnlySpan<byte> ConnectMagic => "DWNC"u8;

    /// <summary>Room and player names: not empty, not too long, no control characters.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= NearbyLimits.MaxNameLength && !name.Any(char.IsControl);

    /// <summary>Endpoint ids: 1 to 64 letters, digits or hyphens.</summary>
    public static bool IsValidEndpointId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public static byte[] Query(string serviceId) => Build(QueryMagic, serviceId);

    public static byte[] Answer(string serviceId, string endpointId, string roomName) =>
        Build(AnswerMagic, serviceId, endpointId, roomName);

    public static byte[] Gone(string serviceId, string endpointId) => Build(GoneMagic, serviceId, endpointId);

    public static byte[] ConnectKey(string serviceId)
    {
        var body = Build(ConnectMagic, serviceId);
        var key = new byte[body.Length + 1];
        body.AsSpan(0, 4).CopyTo(key);
        key[4] = Version;
        body.AsSpan(4).CopyTo(key.AsSpan(5));
        return key;
    }

    public static bool TryReadQuery(ReadOnlySpan<byte> data, out string serviceId)
    {
        serviceId = string.Empty;
        var reader = new Reader(data);
        return reader.Magic(QueryMagic) && reader.Text(out serviceId) && reader.AtEnd;
    }

    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out string serviceId, out string endpointId, out string roomName)
    {
        serviceId = endpointId = roomName = string.Empty;
        var reader = new Reader(data);
        return reader.Magic(AnswerMagic) && reader.Text(out serviceId) && reader.Text(out endpointId) &&
            reader.Text(out roomName) && reader.AtEnd && IsValidEndpointId(endpointId) && IsValidName(roomName);
    }

    public static bool TryReadGone(ReadOnlySpan<byte> data, out string serviceId, out string endpointId)
    {
        serviceId = endpointId = string.Empty;
        var reader = new Reader(data);
        return reader.Magic(GoneMagic) && reader.Text(out serviceId) && reader.Text(out endpointId) && reader.AtEnd &&
            IsValidEndpointId(endpointId);
    }

    public static bool TryReadConnectKey(ReadOnlySpan<byte> data, out string serviceId)
    {
        serviceId = string.Empty;
        var reader = new Reader(data);
        return reader.Magic(ConnectMagic) && reader.Byte(out var version) && version == Version &&
            reader.Text(out serviceId) && reader.AtEnd;
    }

    /// <summary>The joiner's request: its endpoint id, its name and the payload (the rest of the frame).</summary>
    public static byte[] Request(string endpointId, string name, ReadOnlySpan<byte> payload)
    {
        var head = Build([(byte)FrameKind.Request], endpointId, name);
        return Concat(head, payload);
    }

    public static bool TryReadRequest(ReadOnlySpan<byte> frame, out string endpointId, out string name, out byte[] payload)
    {
        endpointId = name = string.Empty;
        payload = [];
        var reader = new Reader(frame);
        if (!reader.Byte(out var kind) || kind != (byte)FrameKind.Request || !reader.Text(out endpointId) ||
            !reader.Text(out name) || !IsValidEndpointId(endpointId) || !IsValidName(name))
        {
            return false;
        }

        payload = reader.Rest.ToArray();
        return payload.Length <= NearbyLimits.MaxPayloadBytes;
    }

    public static byte[] Accept(ReadOnlySpan<byte> payload) => Concat([(byte)FrameKind.Accept], payload);

    public static byte[] Data(ReadOnlySpan<byte> payload) => Concat([(byte)FrameKind.Data], payload);

    /// <summary>The kind and body of a frame after the handshake; false for an empty or unknown frame.</summary>
    public static bool TrySplitFrame(byte[] frame, out FrameKind kind, out byte[] body)
    {
        kind = default;
        body = [];
        if (frame.Length == 0 || frame[0] is < (byte)FrameKind.Request or > (byte)FrameKind.Data)
        {
            return false;
        }

        kind = (FrameKind)frame[0];
        body = frame.AsSpan(1).ToArray();
        return kind == FrameKind.Request || body.Length <= NearbyLimits.MaxPayloadBytes;
    }

    /// <summary>The status a host gives when it closes a connection that was not accepted.</summary>
    public static byte[] Refusal(ResponseStatus status) => [(byte)status];

    public static ResponseStatus ReadRefusal(ReadOnlySpan<byte> data) =>
        data.Length == 1 && data[0] is >= (byte)ResponseStatus.Rejected and <= (byte)ResponseStatus.ErrorAlreadyConnected
            ? (ResponseStatus)data[0]
            : ResponseStatus.ErrorEndpointNotConnected;

    private static byte[] Build(ReadOnlySpan<byte> head, params string[] texts)
    {
        var size = head.Length + texts.Sum(t => 2 + Encoding.UTF8.GetByteCount(t));
        var result = new byte[size];
        head.CopyTo(result);
        var at = head.Length;
        foreach (var text in texts)
        {
            var count = Encoding.UTF8.GetBytes(text, result.AsSpan(at + 2));
            BinaryPrimitives.WriteUInt16BigEndian(result.AsSpan(at), checked((ushort)count));
            at += 2 + count;
        }

        return result;
    }

    private static byte[] Concat(ReadOnlySpan<byte> head, ReadOnlySpan<byte> payload)
    {
        var result = new byte[head.Length + payload.Length];
        head.CopyTo(result);
        payload.CopyTo(result.AsSpan(head.Length));
        return result;
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        public readonly ReadOnlySpan<byte> Rest => _data[_at..];

        public bool Magic(ReadOnlySpan<byte> magic)
        {
            if (!_data[_at..].StartsWith(magic))
            {
                return false;
            }

            _at += magic.Length;
            return true;
        }

        public bool Byte(out byte value)
        {
            value = 0;
            if (_at >= _data.Length)
            {
                return false;
            }

            value = _data[_at++];
            return true;
        }

        public bool Text(out string value)
        {
            value = string.Empty;
            if (_data.Length - _at < 2)
            {
                return false;
            }

            var count = BinaryPrimitives.ReadUInt16BigEndian(_data[_at..]);
            if (count > NearbyLimits.MaxNameLength * 4 || _data.Length - _at - 2 < count)
            {
                return false;
            }

            try
            {
                value = StrictUtf8.GetString(_data.Slice(_at + 2, count));
            }
            catch (DecoderFallbackException)
            {
                return false;
            }

            _at += 2 + count;
            return true;
        }
    }
}

/// <summary>The first byte of every frame after the transport handshake.</summary>
internal enum FrameKind : byte
{
    /// <summary>Joiner to host: endpoint id, name, payload.</summary>
    Request = 1,

    /// <summary>Host to joiner: the acceptance payload.</summary>
    Accept = 2,

    /// <summary>Either way, once accepted: one message.</summary>
    Data = 3,
}
