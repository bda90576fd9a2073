namespace Dwell.Platform.Nearby;

/// <summary>How a connection request ended.</summary>
public enum ResponseStatus
{
    /// <summary>The host accepted; the response carries its payload.</summary>
    Accepted = 0,

    /// <summary>The host stopped advertising (or refused) before accepting.</summary>
    Rejected = 1,

    /// <summary>The request could not be made or the answer could not be read (for example a payload over the limit).</summary>
    ErrorInternal = 2,

    /// <summary>This device's network side could not start (no usable address or socket).</summary>
    ErrorNetworkNotConnected = 3,

    /// <summary>The endpoint is unknown, lost, unreachable, or left before answering.</summary>
    ErrorEndpointNotConnected = 4,

    /// <summary>A connection or a request to that endpoint already exists.</summary>
    ErrorAlreadyConnected = 5,
}
