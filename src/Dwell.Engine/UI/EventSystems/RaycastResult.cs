using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>One object hit by a raycaster for a pointer position.</summary>
public struct RaycastResult
{
    public GameObject? GameObject { get; set; }

    public BaseRaycaster? Module { get; set; }

    /// <summary>Distance from the camera along the ray (0 on a screen overlay).</summary>
    public float Distance { get; set; }

    /// <summary>Position in the raycaster's result list.</summary>
    public float Index { get; set; }

    /// <summary>Drawing order within a canvas: higher is drawn later, on top.</summary>
    public int Depth { get; set; }

    public int SortingOrder { get; set; }

    public Vector3 WorldPosition { get; set; }

    public Vector3 WorldNormal { get; set; }

    public Vector2 ScreenPosition { get; set; }

    public readonly bool IsValid => Module is not null && GameObject is not null && !GameObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => $"{GameObject?.Name} distance={Distance} depth={Depth} module={Module?.GetType().Name}";
}
