namespace Dwell.Engine;

/// <summary>What a walkable grid is baked for: its cell size and the agent that walks it.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Most cells a bake may make, so a mistaken scale cannot eat the memory.</summary>
    public const int MaxCells = 8_000_000;

    /// <summary>Edge of a square cell, metres.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Walkable ground keeps this far from walls and ledges.</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Free height an agent needs above the ground.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Steepest ground, degrees from level, that counts as walkable.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Highest step between neighbouring cells an agent walks up or down.</summary>
    public float StepHeight { get; init; } = 0.4f;

    internal void Validate()
    {
        Check(CellSize > 0f, nameof(CellSize));
        Check(AgentRadius >= 0f, nameof(AgentRadius));
        Check(AgentHeight > 0f, nameof(AgentHeight));
        Check(MaxSlope is >= 0f and < 90f, nameof(MaxSlope));
        Check(StepHeight >= 0f, nameof(StepHeight));
    }

    private void Check(bool ok, string name)
    {
        if (!ok)
        {
            throw new ArgumentException($"navigation bake setting {name} is out of range in {this}");
        }
    }
}
