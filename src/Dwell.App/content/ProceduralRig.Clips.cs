using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// The rig's clips. Pitch about x grows forward-down: a leg swinging forward and an elbow bending turn negative, a
/// knee bending and a body leaning forward positive; a shoe pitched positive points its toe down. The hips' heights
/// are worked out from the leg angles so that a standing foot rests on the ground (a thigh of 0.44 m, a shin to
/// the sole of 0.46 m) rather than sinking into it or hovering.
/// </summary>
public static partial class ProceduralRig
{
    /// <summary>Seconds of one run cycle (two strides) at the animator's normal speed.</summary>
    public const float RunCycleSeconds = 0.72f;

    /// <summary>Breathing: the chest rises a little, the arms hang and sway.</summary>
    public static AnimationClip IdleClip() => new AnimationClip("idle") { Loop = true, Length = 2.4f }
        .SetRotationKeys(Spine, (0f, new Vector3(0, 0, 0)), (1.2f, new Vector3(-3, 0, 0)), (2.4f, new Vector3(0, 0, 0)))
        .SetRotationKeys(Head, (0f, new Vector3(0, 0, 0)), (1.2f, new Vector3(2, 4, 0)), (2.4f, new Vector3(0, 0, 0)))
        .SetRotationKeys(LeftUpperArm, (0f, new Vector3(0, 0, -6)), (1.2f, new Vector3(2, 0, -8)), (2.4f, new Vector3(0, 0, -6)))
        .SetRotationKeys(RightUpperArm, (0f, new Vector3(0, 0, 6)), (1.2f, new Vector3(2, 0, 8)), (2.4f, new Vector3(0, 0, 6)))
        .SetRotationKeys(LeftLowerArm, (0f, new Vector3(-10, 0, 0)), (2.4f, new Vector3(-10, 0, 0)))
        .SetRotationKeys(RightLowerArm, (0f, new Vector3(-10, 0, 0)), (2.4f, new Vector3(-10, 0, 0)));

    /// <summary>
    /// One stride each side in a second: legs swing, knees bend on the way forward, arms swing opposite, hips low
    /// with both feet down and high over the standing leg. The left foot strikes at the start, as in the run.
    /// </summary>
    public static AnimationClip WalkClip()
    {
        var clip = new AnimationClip("walk") { Loop = true, Length = 1f };
        Stride(clip, LeftUpperLeg, LeftLowerLeg, RightUpperArm, 0f);
        Stride(clip, RightUpperLeg, RightLowerLeg, LeftUpperArm, 0.5f);
        float[] hips = [0.903f, 0.926f, 0.955f, 0.95f];
        clip.SetPositionKeys(Hips, [.. Enumerable.Range(0, 9).Select(i => (i / 8f, new Vector3(0, hips[i % 4], 0)))]);
        clip.SetRotationKeys(Spine, (0f, new Vector3(4, 4, 0)), (0.5f, new Vector3(4, -4, 0)), (1f, new Vector3(4, 4, 0)));
        clip.SetRotationKeys(LeftLowerArm, (0f, new Vector3(-20, 0, 0)), (1f, new Vector3(-20, 0, 0)));
        clip.SetRotationKeys(RightLowerArm, (0f, new Vector3(-20, 0, 0)), (1f, new Vector3(-20, 0, 0)));
        return clip;

        // Values at quarter cycles; the second side runs half a cycle later.
        static void Stride(AnimationClip c, string upperLeg, string lowerLeg, string oppositeArm, float phase)
        {
            var shift = (int)(phase * 4f);
            c.SetRotationKeys(upperLeg, Quarters(shift, -28f, -3f, 22f, -3f));
            c.SetRotationKeys(lowerLeg, Quarters(shift, 5f, 10f, 15f, 55f));
            c.SetRotationKeys(oppositeArm, Quarters(shift, -25f, 0f, 25f, 0f));
        }

        static (float, Vector3)[] Quarters(int shift, params float[] pitches) =>
            [.. Enumerable.Range(0, 5).Select(i => (i * 0.25f, new Vector3(pitches[(i + shift) % 4], 0f, 0f)))];
    }

    /// <summary>
    /// A run: each foot down for a quarter of the cycle and both feet off the ground between (the flight), a long
    /// stride with the heel kicking up behind and the knee driving high in front, the body leaning forward, the
    /// arms bent and pumping against the legs, the hips dipping as a foot takes the weight and rising in flight.
    /// </summary>
    public static AnimationClip RunClip()
    {
        const float length = RunCycleSeconds;
        var clip = new AnimationClip("run") { Loop = true, Length = length };

        // One leg's cycle from its foot striking the ground: thigh, knee, shoe. Down until 0.25, then in the air.
        (float At, float Thigh, float Knee, float Shoe)[] leg =
        [
            (0f, -26, 20, -2), (0.0625f, -13, 44, -31), (0.125f, 0, 50, -50), (0.1875f, 12, 38, -40), (0.25f, 24, 16, 0),
            (0.375f, 36, 70, -40), (0.5f, 14, 108, -60), (0.625f, -28, 100, -50), (0.75f, -50, 66, -16), (0.875f, -44, 30, 0),
            (1f, -26, 20, -2),
        ];
        foreach (var (upper, lower, shoe, phase) in new[] { (LeftUpperLeg, LeftLowerLeg, LeftShoe, 0f), (RightUpperLeg, RightLowerLeg, RightShoe, 0.5f) })
        {
            clip.SetRotationKeys(upper, Shifted(leg, phase, k => new Vector3(k.Thigh, 0, 0)));
            clip.SetRotationKeys(lower, Shifted(leg, phase, k => new Vector3(k.Knee, 0, 0)));
            clip.SetRotationKeys(shoe, Shifted(leg, phase, k => new Vector3(k.Shoe, 0, 0)));
        }

        // Sixteenths of the cycle: on the standing leg while a foot is down, a rising and falling arc in flight. The
        // hips sit back as the body leans, so the head stays over the root, where a rider's view is.
        float[] hips = [0.901f, 0.905f, 0.84f, 0.835f, 0.889f, 0.934f, 0.951f, 0.94f];
        clip.SetPositionKeys(Hips, [.. Enumerable.Range(0, 17).Select(i => (i / 16f * length, new Vector3(0, hips[i % 8], -0.12f)))]);
        clip.SetRotationKeys(Hips, Cycle(length, 8, p => new Vector3(0, -6f * MathF.Cos(p), 0)));
        clip.SetRotationKeys(Spine, Cycle(length, 8, p => new Vector3(14f + (3f * MathF.Cos(2f * p)), 9f * MathF.Cos(p), 0)));
        clip.SetRotationKeys(Head, Cycle(length, 8, p => new Vector3(-10f, -6f * MathF.Cos(p), 0)));

        // The arm opposite each leg: back as the leg strikes, forward half a cycle later, the elbow tighter in front.
        clip.SetRotationKeys(LeftUpperArm, Cycle(length, 8, p => new Vector3(-7.5f + (42.5f * MathF.Cos(p)), 0, -12)));
        clip.SetRotationKeys(RightUpperArm, Cycle(length, 8, p => new Vector3(-7.5f - (42.5f * MathF.Cos(p)), 0, 12)));
        clip.SetRotationKeys(LeftLowerArm, Cycle(length, 8, p => new Vector3(-85f + (12f * MathF.Cos(p)), 0, 0)));
        clip.SetRotationKeys(RightLowerArm, Cycle(length, 8, p => new Vector3(-85f - (12f * MathF.Cos(p)), 0, 0)));
        return clip;

        static (float, Vector3)[] Shifted((float At, float Thigh, float Knee, float Shoe)[] keys, float phase, Func<(float At, float Thigh, float Knee, float Shoe), Vector3> value)
        {
            // The keys from the phase on, then round to it again, as times from 0 to the length.
            var shifted = keys.Take(keys.Length - 1).Select(k => (At: (k.At - phase + 1f) % 1f, Key: k)).OrderBy(k => k.At).ToList();
            shifted.Add((1f, shifted[0].Key));
            return [.. shifted.Select(k => (k.At * RunCycleSeconds, value(k.Key)))];
        }
    }

    /// <summary>
    /// Crouch, spring up on the toes, tuck the legs in the air, reach down and land into a crouch, stand in 1.2 s.
    /// "JumpHeight" is how far the feet draw up (the collider shrinks by it); "GravityControl" is 1 while airborne.
    /// </summary>
    public static AnimationClip JumpClip()
    {
        (float At, float Hips, float Thigh, float Knee, float Shoe)[] keys =
        [
            (0f, 0.95f, 0, 0, 0), (0.1f, 0.9f, -25, 45, -20), (0.2f, 0.728f, -50, 90, -40), (0.25f, 0.915f, -22, 48, -5),
            (0.3f, 0.99f, 5, 5, 30), (0.45f, 0.95f, -40, 80, 10), (0.6f, 0.92f, -65, 110, -20), (0.85f, 0.93f, -20, 20, -10),
            (0.95f, 0.852f, -35, 60, -25), (1.075f, 0.93f, -17, 30, -12), (1.2f, 0.95f, 0, 0, 0),
        ];
        var clip = new AnimationClip("jump") { Length = 1.2f }
            .SetPositionKeys(Hips, [.. keys.Select(k => (k.At, new Vector3(0, k.Hips, 0)))])
            .SetRotationKeys(LeftUpperArm, (0f, new Vector3(0, 0, -6)), (0.2f, new Vector3(30, 0, -10)), (0.4f, new Vector3(-150, 0, -15)), (0.9f, new Vector3(-60, 0, -20)), (1.2f, new Vector3(0, 0, -6)))
            .SetRotationKeys(RightUpperArm, (0f, new Vector3(0, 0, 6)), (0.2f, new Vector3(30, 0, 10)), (0.4f, new Vector3(-150, 0, 15)), (0.9f, new Vector3(-60, 0, 20)), (1.2f, new Vector3(0, 0, 6)))
            .SetRotationKeys(Spine, (0f, Vector3.Zero), (0.2f, new Vector3(30, 0, 0)), (0.4f, new Vector3(-5, 0, 0)), (0.95f, new Vector3(20, 0, 0)), (1.2f, Vector3.Zero))
            .SetRotationKeys(Head, (0f, Vector3.Zero), (0.2f, new Vector3(-20, 0, 0)), (0.4f, new Vector3(-8, 0, 0)), (0.95f, new Vector3(-15, 0, 0)), (1.2f, Vector3.Zero))
            .SetParameterCurve("JumpHeight", AnimationCurve.Smooth((0f, 0f), (0.3f, 0f), (0.6f, 0.45f), (0.9f, 0f), (1.2f, 0f)))
            .SetParameterCurve("GravityControl", AnimationCurve.Piecewise((0f, 0f), (0.3f, 0f), (0.31f, 1f), (0.88f, 1f), (0.89f, 0f), (1.2f, 0f)));
        foreach (var (upper, lower, shoe) in new[] { (LeftUpperLeg, LeftLowerLeg, LeftShoe), (RightUpperLeg, RightLowerLeg, RightShoe) })
        {
            clip.SetRotationKeys(upper, [.. keys.Select(k => (k.At, new Vector3(k.Thigh, 0, 0)))]);
            clip.SetRotationKeys(lower, [.. keys.Select(k => (k.At, new Vector3(k.Knee, 0, 0)))]);
            clip.SetRotationKeys(shoe, [.. keys.Select(k => (k.At, new Vector3(k.Shoe, 0, 0)))]);
        }

        return clip;
    }

    /// <summary>
    /// Hit: the body jerks back, the knees give, it falls on its back with a small bounce and lies still, arms
    /// flung out (the last pose holds for as long as the state plays).
    /// </summary>
    public static AnimationClip DeadClip() => new AnimationClip("dead") { Length = 1.1f }
        .SetPositionKeys(Hips, (0f, new Vector3(0, HipHeight, 0)), (0.15f, new Vector3(0, 0.95f, -0.05f)), (0.4f, new Vector3(0, 0.8f, -0.15f)), (0.75f, new Vector3(0, 0.15f, -0.5f)), (0.85f, new Vector3(0, 0.19f, -0.53f)), (1.1f, new Vector3(0, 0.13f, -0.55f)))
        .SetRotationKeys(Hips, (0f, Vector3.Zero), (0.15f, new Vector3(-8, 0, 0)), (0.4f, new Vector3(-20, 0, 0)), (0.75f, new Vector3(-88, 0, 0)), (0.85f, new Vector3(-83, 0, 0)), (1.1f, new Vector3(-90, 0, 0)))
        .SetRotationKeys(Spine, (0f, Vector3.Zero), (0.15f, new Vector3(-18, 0, 0)), (0.4f, new Vector3(12, 0, 0)), (0.75f, new Vector3(-4, 0, 0)), (1.1f, Vector3.Zero))
        .SetRotationKeys(Head, (0f, Vector3.Zero), (0.15f, new Vector3(-25, 0, 0)), (0.5f, new Vector3(15, 0, 0)), (0.8f, new Vector3(12, 0, 0)), (1.1f, new Vector3(6, 25, 0)))
        .SetRotationKeys(LeftUpperLeg, (0f, Vector3.Zero), (0.4f, new Vector3(-35, 0, 0)), (0.75f, new Vector3(-20, 0, -8)), (1.1f, new Vector3(-10, 0, -10)))
        .SetRotationKeys(RightUpperLeg, (0f, Vector3.Zero), (0.4f, new Vector3(-30, 0, 0)), (0.75f, new Vector3(-30, 0, 8)), (1.1f, new Vector3(-25, 0, 12)))
        .SetRotationKeys(LeftLowerLeg, (0f, Vector3.Zero), (0.4f, new Vector3(60, 0, 0)), (0.75f, new Vector3(30, 0, 0)), (1.1f, new Vector3(15, 0, 0)))
        .SetRotationKeys(RightLowerLeg, (0f, Vector3.Zero), (0.4f, new Vector3(55, 0, 0)), (0.75f, new Vector3(45, 0, 0)), (1.1f, new Vector3(40, 0, 0)))
        .SetRotationKeys(LeftUpperArm, (0f, new Vector3(0, 0, -6)), (0.15f, new Vector3(-30, 0, -30)), (0.5f, new Vector3(-60, 0, -60)), (1.1f, new Vector3(-10, 0, -80)))
        .SetRotationKeys(RightUpperArm, (0f, new Vector3(0, 0, 6)), (0.15f, new Vector3(-25, 0, 30)), (0.5f, new Vector3(-50, 0, 55)), (1.1f, new Vector3(-5, 0, 85)))
        .SetRotationKeys(LeftLowerArm, (0f, new Vector3(-10, 0, 0)), (0.5f, new Vector3(-40, 0, 0)), (1.1f, new Vector3(-15, 0, 0)))
        .SetRotationKeys(RightLowerArm, (0f, new Vector3(-10, 0, 0)), (0.5f, new Vector3(-35, 0, 0)), (1.1f, new Vector3(-20, 0, 0)));

    /// <summary>
    /// A slow shamble for the preview: arms held out in front, stiff legs, one foot dragged after the other, the
    /// body lurching from side to side and the head lolling.
    /// </summary>
    public static AnimationClip ShambleClip()
    {
        const float length = 2f;
        var clip = new AnimationClip("shamble") { Loop = true, Length = length };
        clip.SetRotationKeys(LeftUpperLeg, Cycle(length, 8, p => new Vector3(-14f * MathF.Cos(p), 0, -3)));
        clip.SetRotationKeys(RightUpperLeg, Cycle(length, 8, p => new Vector3(14f * MathF.Cos(p), 0, 3)));
        clip.SetRotationKeys(LeftLowerLeg, Cycle(length, 8, p => new Vector3(8f + (8f * MathF.Sin(p)), 0, 0)));
        clip.SetRotationKeys(RightLowerLeg, Cycle(length, 8, p => new Vector3(8f - (8f * MathF.Sin(p)), 0, 0)));
        clip.SetPositionKeys(Hips, Cycle(length, 8, p => new Vector3(0.03f * MathF.Cos(p), 0.9475f - (0.0085f * MathF.Cos(2f * p)), 0)));
        clip.SetRotationKeys(Hips, Cycle(length, 8, p => new Vector3(0, 0, 5f * MathF.Cos(p))));
        clip.SetRotationKeys(Spine, Cycle(length, 8, p => new Vector3(12, 6f * MathF.Sin(p), -7f * MathF.Cos(p))));
        clip.SetRotationKeys(Head, Cycle(length, 8, p => new Vector3(18, 10f * MathF.Sin(p), 14f * MathF.Cos(p))));
        clip.SetRotationKeys(LeftUpperArm, Cycle(length, 8, p => new Vector3(-80f + (6f * MathF.Sin(p)), 0, -4)));
        clip.SetRotationKeys(RightUpperArm, Cycle(length, 8, p => new Vector3(-76f - (6f * MathF.Sin(p)), 0, 4)));
        clip.SetRotationKeys(LeftLowerArm, (0f, new Vector3(-12, 0, 0)), (length, new Vector3(-12, 0, 0)));
        clip.SetRotationKeys(RightLowerArm, (0f, new Vector3(-18, 0, 0)), (length, new Vector3(-18, 0, 0)));
        return clip;
    }

    /// <summary>A looping channel sampled at <paramref name="steps"/> even points of a cycle; the angle passed runs from 0 to 2 pi.</summary>
    private static (float, Vector3)[] Cycle(float length, int steps, Func<float, Vector3> at) =>
        [.. Enumerable.Range(0, steps + 1).Select(i => (i * length / steps, at(i % steps * 2f * MathF.PI / steps)))];
}
