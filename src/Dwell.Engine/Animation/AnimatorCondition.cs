namespace Dwell.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A test of one parameter that a transition needs to pass.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, float Threshold, string Parameter)
{
    public int ParameterHash { get; } = AnimatorHash.Of(Parameter);
}
