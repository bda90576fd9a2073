namespace Dwell.Engine;

/// <summary>A loaded scene as behaviours see it: its name and its index in the scene list in use (-1 when not in it).</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => !string.IsNullOrEmpty(Name);
}
