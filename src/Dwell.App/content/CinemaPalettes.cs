using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>The colours of the video rooms.</summary>
public static class CinemaPalettes
{
    /// <summary>A dark cinema hall: wine walls, charcoal carpet, brass trim.</summary>
    public static Palette Hall { get; } = new(new(0.05f, 0.04f, 0.07f), new(0.16f, 0.13f, 0.15f), new(0.36f, 0.1f, 0.13f), new(0.88f, 0.68f, 0.32f), new(0.08f, 0.05f, 0.08f, 0.94f), new(1f, 0.94f, 0.86f));

    /// <summary>A small screening room in blue-grey.</summary>
    public static Palette Screening { get; } = new(new(0.08f, 0.1f, 0.14f), new(0.2f, 0.22f, 0.27f), new(0.28f, 0.32f, 0.4f), new(0.35f, 0.75f, 0.95f), new(0.06f, 0.08f, 0.13f, 0.94f), new(0.94f, 0.97f, 1f));

    /// <summary>A loft: brick walls, oak floor, warm lamp light.</summary>
    public static Palette Loft { get; } = new(new(0.62f, 0.75f, 0.88f), new(0.5f, 0.36f, 0.24f), new(0.6f, 0.33f, 0.25f), new(0.95f, 0.78f, 0.45f), new(0.12f, 0.09f, 0.08f, 0.93f), new(1f, 0.96f, 0.9f));

    /// <summary>A home theatre: deep teal walls, sand carpet.</summary>
    public static Palette Theatre { get; } = new(new(0.07f, 0.09f, 0.1f), new(0.55f, 0.48f, 0.38f), new(0.12f, 0.26f, 0.3f), new(0.95f, 0.6f, 0.3f), new(0.05f, 0.1f, 0.12f, 0.94f), new(0.96f, 0.98f, 0.96f));

    /// <summary>A dance stage: night purple, neon pink and cyan.</summary>
    public static Palette Stage { get; } = new(new(0.06f, 0.03f, 0.1f), new(0.12f, 0.1f, 0.16f), new(0.2f, 0.12f, 0.3f), new(1f, 0.3f, 0.7f), new(0.08f, 0.04f, 0.12f, 0.94f), new(0.96f, 0.94f, 1f));
}
