namespace Dwell.Platform.Nearby;

/// <summary>A remote endpoint: its id, the service it runs and its name (a room name or a player name).</summary>
public sealed record EndpointDetails(string EndpointId, string ServiceId, string Name)
{
    public override string ToString() => $"{Name} ({EndpointId})";
}
