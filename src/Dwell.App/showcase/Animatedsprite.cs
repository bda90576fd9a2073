using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Plays a texture sheet: cells left to right from the top row, wrapping after <see cref="totalCells"/>.</summary>
public sealed class Animatedsprite : Behaviour
{
    public int colCount = 4;
    public int rowCount = 4;
    public int rowNumber;
    public int colNumber;
    public int totalCells = 4;
    public int fps = 10;
    public Vector2 offset;

    protected override void Update()
    {
        offset = TextureSheet.Apply(GetComponent<MeshRenderer>()?.Material, Device.Time.TimeSinceStart, fps, colCount, rowCount, totalCells, colNumber, rowNumber);
    }
}

/// <summary>The birds sheet: one row of cells stepped at a frame rate.</summary>
public sealed class Animated_Texure_birds : Behaviour
{
    public int uvAnimationTileX = 6;
    public int uvAnimationTileY = 1;
    public float framesPerSecond = 1f;

    protected override void Update() =>
        TextureSheet.Apply(GetComponent<MeshRenderer>()?.Material, Device.Time.TimeSinceStart, framesPerSecond, uvAnimationTileX, uvAnimationTileY, uvAnimationTileX * uvAnimationTileY, 0, 0);
}

internal static class TextureSheet
{
    /// <summary>Sets the material's main texture offset and scale to the cell of the sheet shown at <paramref name="time"/>.</summary>
    public static Vector2 Apply(Material? material, float time, float fps, int colCount, int rowCount, int totalCells, int colNumber, int rowNumber)
    {
        if (colCount <= 0 || rowCount <= 0 || totalCells <= 0)
        {
            return Vector2.Zero;
        }

        var index = (int)(time * fps) % totalCells;
        var size = new Vector2(1f / colCount, 1f / rowCount);
        var u = index % colCount;
        var v = index / colCount;
        var offset = new Vector2((u + colNumber) * size.X, 1f - size.Y - ((v + rowNumber) * size.Y));
        if (material is not null)
        {
            material.MainTextureOffset = offset;
            material.MainTextureScale = size;
        }

        return offset;
    }
}
