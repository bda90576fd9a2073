/*
 * Groups a scene's six colours and floor material in one record, with ready-made presets. Each
 * preset is built once and shared by its readers; the properties are init-only, so a variant comes
 * from a with expression, which copies the record.
 */
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>A scene's small set of colours.</summary>
public sealed record Palette(Color Sky, Color Floor, Color Wall, Color Accent, Color Panel, Color Text)
{
    /// <summary>What the floors of <see cref="SceneKit.Room"/> are made of.</summary>
    public Surface FloorSurface { get; init; } = Surface.Planks;

    /// <summary>
    /// Sets no FloorSurface, so the floor stays Planks. The colours are matched by position alone,
    /// so swapping two still compiles.
    /// </summary>
    public static Palette Hub { get; } = new(new(0.55f, 0.72f, 0.9f), new(0.42f, 0.36f, 0.3f), new(0.86f, 0.82f, 0.74f), new(0.93f, 0.55f, 0.25f), new(0.1f, 0.14f, 0.24f, 0.92f), new(0.96f, 0.97f, 1f));

    /// <summary>
    /// The object initialiser runs after the constructor, so Carpet replaces the Planks default.
    /// </summary>
    public static Palette Dusk { get; } = new(new(0.2f, 0.18f, 0.32f), new(0.22f, 0.24f, 0.3f), new(0.32f, 0.3f, 0.42f), new(0.98f, 0.72f, 0.35f), new(0.08f, 0.08f, 0.16f, 0.94f), new(1f, 0.95f, 0.88f)) { FloorSurface = Surface.Carpet };

    public static Palette Court { get; } = new(new(0.5f, 0.75f, 0.95f), new(0.78f, 0.52f, 0.3f), new(0.92f, 0.92f, 0.9f), new(0.95f, 0.35f, 0.2f), new(0.12f, 0.16f, 0.22f, 0.92f), new(1f, 1f, 1f));

    public static Palette Alarm { get; } = new(new(0.3f, 0.14f, 0.14f), new(0.25f, 0.22f, 0.22f), new(0.4f, 0.3f, 0.3f), new(0.95f, 0.45f, 0.35f), new(0.16f, 0.06f, 0.06f, 0.94f), new(1f, 0.92f, 0.9f)) { FloorSurface = Surface.Concrete };
}
