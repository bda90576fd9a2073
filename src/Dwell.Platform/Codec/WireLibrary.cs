namespace Dwell.Platform.Codec;

/// <summary>The library identifier every peer writes into its streams and expects in theirs.</summary>
public static class WireLibrary
{
    public const string Name = "Dwell.Wire";
}
