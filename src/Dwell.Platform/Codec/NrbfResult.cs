namespace Dwell.Platform.Codec;

/// <summary>A decoded value, or the reason the input was refused.</summary>
public readonly struct NrbfResult<T>
{
    private NrbfResult(T? value, string? reason)
    {
        Value = value;
        Reason = reason;
    }

    public T? Value { get; }

    /// <summary>Why the input was refused; null on success.</summary>
    public string? Reason { get; }

    public bool IsOk => Reason is null;

    public static NrbfResult<T> Ok(T value) => new(value, null);

    public static NrbfResult<T> Refused(string reason) => new(default, reason ?? "refused");

    public override string ToString() => IsOk ? $"ok: {Value}" : $"refused: {Reason}";
}
