using LiteNetLib;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>Where one transport connection stands in the nearby protocol.</summary>
internal enum LinkState
{
    /// <summary>Joiner: the transport handshake runs.</summary>
    Connecting,

    /// <summary>Joiner: the request went out; waiting for the host's answer, however long it takes.</summary>
    AwaitingAnswer,

    /// <summary>Host: the transport is up; the joiner's request frame has not come yet.</summary>
    AwaitingRequest,

    /// <summary>Host: the request reached the app and waits for its acceptance.</summary>
    Pending,

    /// <summary>Either side: accepted; messages flow.</summary>
    Connected,
}

/// <summary>One transport connection and what the nearby protocol knows about it.</summary>
internal sealed class Link(LiteNetPeer peer, bool outgoing, LinkState state, double since)
{
    public LiteNetPeer Peer { get; } = peer;

    /// <summary>True when this device asked to join; false when the other device asked.</summary>
    public bool Outgoing { get; } = outgoing;

    public LinkState State { get; set; } = state;

    public double Since { get; } = since;

    /// <summary>The other device's endpoint id; unknown on the host until the request frame names it.</summary>
    public string? EndpointId { get; set; }

    /// <summary>The main side's ticket for this request or connection, so stale events are told apart.</summary>
    public long Token { get; set; }

    public string Name { get; set; } = string.Empty;

    public byte[] RequestPayload { get; set; } = [];
}
