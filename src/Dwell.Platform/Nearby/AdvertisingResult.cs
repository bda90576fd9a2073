namespace Dwell.Platform.Nearby;

/// <summary>Whether advertising started, and under which name.</summary>
public sealed record AdvertisingResult(bool Succeeded, string LocalEndpointName, string Description)
{
    public override string ToString() => Succeeded
        ? $"advertising \"{LocalEndpointName}\""
        : $"advertising \"{LocalEndpointName}\" failed: {Description}";
}
