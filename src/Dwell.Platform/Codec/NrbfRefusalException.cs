namespace Dwell.Platform.Codec;

/// <summary>Raised while mapping a decoded graph onto records; <see cref="NrbfReader"/> turns it into a refusal.</summary>
public sealed class NrbfRefusalException : Exception
{
    public NrbfRefusalException()
    {
    }

    public NrbfRefusalException(string message)
        : base(message)
    {
    }

    public NrbfRefusalException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
