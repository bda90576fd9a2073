namespace Dwell.Platform.Server;

/// <summary>One name bound to a salted hash of its owner's secret, and when it was last signed in with.</summary>
internal sealed record NameBinding(string Name, byte[] Salt, byte[] Hash, DateTimeOffset LastSeen);
