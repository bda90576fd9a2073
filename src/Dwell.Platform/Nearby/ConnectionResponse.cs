namespace Dwell.Platform.Nearby;

/// <summary>The one answer to a connection request; <see cref="Payload"/> holds the host's bytes when accepted.</summary>
public sealed class ConnectionResponse(string remoteEndpointId, ResponseStatus status, byte[] payload)
{
    public string RemoteEndpointId { get; } = remoteEndpointId;

    public ResponseStatus ResponseStatus { get; } = status;

    public byte[] Payload { get; } = payload;

    public override string ToString() => $"{ResponseStatus} from {RemoteEndpointId}, {Payload.Length} bytes";
}
