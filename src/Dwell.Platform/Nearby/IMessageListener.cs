namespace Dwell.Platform.Nearby;

/// <summary>Receives the messages and the end of one connection.</summary>
public interface IMessageListener
{
    void OnMessageReceived(string remoteEndpointId, byte[] data, bool isReliable);

    void OnRemoteEndpointDisconnected(string remoteEndpointId);
}
