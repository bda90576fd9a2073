namespace Dwell.Platform.Nearby;

/// <summary>A request to join an advertised room: who asks and the bytes they sent with it.</summary>
public sealed class ConnectionRequest(EndpointDetails remoteEndpoint, byte[] payload)
{
    public EndpointDetails RemoteEndpoint { get; } = remoteEndpoint;

    public byte[] Payload { get; } = payload;

    public override string ToString() => $"request from {RemoteEndpoint}, {Payload.Length} bytes";
}
