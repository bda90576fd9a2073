/*
 * Maps a tween's linear progress to eased progress and turns text into a curve choice. TweenSystem
 * calls Apply on each step before it interpolates, and Tween calls TryParse while it reads a
 * request.
 */
namespace Dwell.Engine;

/// <summary>How a tween's progress maps to the distance covered. Every curve starts at 0 and ends exactly at 1.</summary>
public enum EaseType
{
    Linear,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInExpo,
    EaseOutExpo,
    EaseInOutExpo,
}

/// <summary>
/// TryParse checks IsDefined because Enum.TryParse also accepts numeric text, so "99" would
/// otherwise pass as a curve.
/// </summary>
internal static class Easing
{
    public static float Apply(EaseType type, float t)
    {
        t = Mathf.Clamp01(t);
        // The in-out curves join two halves at 0.5: EaseInOutQuad gives 0.125 at 0.25 and 0.875 at
        // 0.75. The Expo curves test their ends because 2^-10 is about 0.001, not 0. Linear takes
        // the default arm.
        return type switch
        {
            EaseType.EaseInQuad => t * t,
            EaseType.EaseOutQuad => t * (2f - t),
            EaseType.EaseInOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            EaseType.EaseInCubic => t * t * t,
            EaseType.EaseOutCubic => 1f - MathF.Pow(1f - t, 3f),
            EaseType.EaseInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            EaseType.EaseInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseType.EaseOutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseType.EaseInOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            EaseType.EaseInExpo => t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f),
            EaseType.EaseOutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            EaseType.EaseInOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            _ => t,
        };
    }

    /// <summary>An ease type by name, ignoring case ("linear", "easeOutQuad"...).</summary>
    public static bool TryParse(string name, out EaseType type) => Enum.TryParse(name, ignoreCase: true, out type) && Enum.IsDefined(type);
}
