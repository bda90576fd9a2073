namespace Dwell.Platform.Codec;

/// <summary>Bounds a received message must keep; checked before anything of that size is allocated.</summary>
public sealed record NrbfLimits
{
    public static NrbfLimits Default { get; } = new();

    /// <summary>The largest message accepted at all.</summary>
    public int MaxMessageBytes { get; init; } = 1 << 20;

    /// <summary>The most elements an array (or a list's backing array) may declare.</summary>
    public int MaxArrayLength { get; init; } = 1 << 16;

    /// <summary>How deep records may nest inside one another.</summary>
    public int MaxDepth { get; init; } = 16;
}
