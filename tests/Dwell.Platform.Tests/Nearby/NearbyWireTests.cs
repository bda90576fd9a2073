/*
 * Checks the nearby protocol's wire format from both sides. Each packet kind is built by its
 * NearbyWire writer and read back by the matching reader, which must return the same fields. Valid
 * answers are then damaged one way at a time and must be refused. The damaged rows are cut at
 * fixed offsets, so they depend on the answer's byte layout staying as it is.
 */
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>The protocol's parsers refuse every damaged form of a valid packet.</summary>
public sealed class NearbyWireTests
{
    public static TheoryData<string, byte[]> DamagedAnswers
    {
        get
        {
            // The slices below count on this layout: four magic bytes, a two-byte length, and the
            // name as the last field. Overwriting bytes 4 and 5 with 0xFF therefore spoils only a
            // length, and dropping two bytes leaves "Ro" where four bytes are announced.
            var valid = NearbyWire.Answer("dwell.nearby", "abc123", "Room");
            // Replacing the last two bytes of the "Ro" answer with 0xC3 0x28 keeps every length
            // right, so only the text decoding can refuse it: 0xC3 needs a continuation byte,
            // which 0x28 is not. The rows with a bad id or name come whole from the writer, which
            // does not check them, so the reader has to.
            var data = new TheoryData<string, byte[]>
            {
                { "empty", [] },
                { "magic only", valid[..4] },
                { "cut in the middle", valid[..^2] },
                { "trailing byte", [.. valid, 0] },
                { "wrong magic", [(byte)'X', .. valid[1..]] },
                { "length beyond the end", [.. valid[..4], 0xFF, 0xFF, .. valid[6..]] },
                { "invalid UTF-8 name", NearbyWire.Answer("dwell.nearby", "abc123", "Ro") is var a ? [.. a[..^2], 0xC3, 0x28] : [] },
                { "endpoint id with a space", NearbyWire.Answer("dwell.nearby", "abc 123", "Room") },
                { "empty room name", NearbyWire.Answer("dwell.nearby", "abc123", string.Empty) },
                { "control character in the name", NearbyWire.Answer("dwell.nearby", "abc123", "Ro\u0007m") },
                { "name too long", NearbyWire.Answer("dwell.nearby", "abc123", new string('n', NearbyLimits.MaxNameLength + 1)) },
            };
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedAnswers))]
    public void DamagedAnswersAreRefused(string damage, byte[] datagram) =>
        Assert.False(NearbyWire.TryReadAnswer(datagram, out _, out _, out _), damage);

    [Fact]
    public void EveryPacketReadsBackWhatWasWritten()
    {
        // The ë takes two bytes in UTF-8, so a length counted in characters instead of bytes would
        // not read back.
        Assert.True(NearbyWire.TryReadAnswer(NearbyWire.Answer("svc", "id-1", "Zoë's room"), out var service, out var id, out var name));
        Assert.Equal(("svc", "id-1", "Zoë's room"), (service, id, name));
        Assert.True(NearbyWire.TryReadQuery(NearbyWire.Query("svc"), out service));
        Assert.Equal("svc", service);
        Assert.True(NearbyWire.TryReadGone(NearbyWire.Gone("svc", "id-1"), out service, out id));
        Assert.Equal(("svc", "id-1"), (service, id));
        Assert.True(NearbyWire.TryReadConnectKey(NearbyWire.ConnectKey("svc"), out service));
        Assert.Equal("svc", service);

        // Zero and 255 show that the payload passes as raw bytes; 255 cannot occur in valid UTF-8.
        var payload = new byte[] { 0, 1, 2, 255 };
        Assert.True(NearbyWire.TryReadRequest(NearbyWire.Request("id-2", "Ann", payload), out id, out name, out var read));
        Assert.Equal(("id-2", "Ann"), (id, name));
        Assert.Equal(payload, read);
        // One byte over the limit is still written, and it is the reader that refuses it.
        Assert.False(NearbyWire.TryReadRequest(NearbyWire.Request("id-2", "Ann", new byte[NearbyLimits.MaxPayloadBytes + 1]), out _, out _, out _));
        Assert.True(NearbyWire.TrySplitFrame(NearbyWire.Data(payload), out var kind, out var body));
        Assert.Equal(FrameKind.Data, kind);
        Assert.Equal(payload, body);
        Assert.False(NearbyWire.TrySplitFrame([0x7F, 1], out _, out _));
    }

    /// <summary>
    /// Only a single byte with a known refusal keeps its own status. Zero, an unknown value, no
    /// data and extra data all end as ErrorEndpointNotConnected.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1 }, ResponseStatus.Rejected)]
    [InlineData(new byte[] { 5 }, ResponseStatus.ErrorAlreadyConnected)]
    [InlineData(new byte[] { 0 }, ResponseStatus.ErrorEndpointNotConnected)]
    [InlineData(new byte[] { 9 }, ResponseStatus.ErrorEndpointNotConnected)]
    [InlineData(new byte[] { }, ResponseStatus.ErrorEndpointNotConnected)]
    [InlineData(new byte[] { 1, 1 }, ResponseStatus.ErrorEndpointNotConnected)]
    public void ARefusalNeverReadsAsAcceptance(byte[] data, ResponseStatus expected) =>
        Assert.Equal(expected, NearbyWire.ReadRefusal(data));
}
