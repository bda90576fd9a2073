namespace Dwell.Engine;

/// <summary>What a layer is playing: the state's hashes, how far through it is and how long one play-through lasts.</summary>
public readonly record struct AnimatorStateInfo(
    int FullPathHash,
    int ShortNameHash,
    int TagHash,
    float NormalizedTime,
    float Length,
    float Speed,
    bool Loop)
{
    /// <summary>The full path hash (kept under the older name).</summary>
    public int NameHash => FullPathHash;

    /// <summary>True when the state is the one named, by short name or by full path ("Base Layer.Jump").</summary>
    public bool IsName(string name)
    {
        var hash = AnimatorHash.Of(name);
        return hash == FullPathHash || hash == ShortNameHash;
    }

    public bool IsTag(string tag) => AnimatorHash.Of(tag) == TagHash;

    internal static AnimatorStateInfo Of(AnimatorState state, float normalizedTime, float length) =>
        new(state.FullPathHash, state.NameHash, state.TagHash, normalizedTime, length, state.Speed, state.Loops);
}
