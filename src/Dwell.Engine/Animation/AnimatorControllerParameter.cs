namespace Dwell.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A named input of a controller with its default value (bools and triggers: non-zero is set).</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f)
{
    public int NameHash { get; } = AnimatorHash.Of(Name);
}
