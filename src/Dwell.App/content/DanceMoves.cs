/*
 * Builds one looping four-second animation in code and wraps it in a controller with a single
 * state. Clip writes the tracks for the hips, head, spine, arms and legs with key times in
 * multiples of DanceMusic.Beat, so a tempo change there rescales the dance too. Each track ends at
 * eight beats in the pose it had at zero, which hides the seam when the clip repeats. Only
 * durations are matched to the music; the phase depends on when the two are started.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// A dance for the procedural characters in time with <see cref="DanceMusic"/>: two bars that bounce on every
/// beat, sway the hips, step side to side and throw the arms up in turn.
/// </summary>
public static class DanceMoves
{
    public const string DanceState = "Dance";

    /// <summary>
    /// Each call builds a fresh controller and clip; the single state gets no transitions here.
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("dance");
        c.AddLayer("Base Layer").AddState(DanceState, Clip());
        return c;
    }

    public static AnimationClip Clip()
    {
        const float b = DanceMusic.Beat;
        // Hip height the bounce moves about: 0.88 on the beat, 0.96 halfway to the next.
        const float hip = 0.95f;
        // Eight beats of 0.5 s make 4 s, so the clip fits exactly four times into the 16 s of
        // music.
        var clip = new AnimationClip("dance") { Loop = true, Length = 8 * b };
        var bounce = new List<(float, Vector3)>();
        var sway = new List<(float, Vector3)>();
        var head = new List<(float, Vector3)>();
        for (var i = 0; i <= 8; i++)
        {
            // Beats 0 and 1 lean one way, 2 and 3 the other; beat 8 gives 8 % 4 = 0, the same side
            // as beat 0, so the loop closes.
            var side = i % 4 < 2 ? 1f : -1f;
            bounce.Add((i * b, new Vector3(side * 0.12f, hip - 0.07f, 0)));
            // Half-beat keys stop before beat 8, as one at 8.5 would lie past the clip's length.
            if (i < 8)
            {
                bounce.Add(((i + 0.5f) * b, new Vector3(side * 0.06f, hip + 0.01f, 0)));
            }

            sway.Add((i * b, new Vector3(0, side * 18f, side * -5f)));
            head.Add((i * b, new Vector3(12f, side * -10f, 0)));
            if (i < 8)
            {
                head.Add(((i + 0.5f) * b, new Vector3(-4f, 0, 0)));
            }
        }

        clip.SetPositionKeys(ProceduralRig.Hips, [.. bounce]);
        clip.SetRotationKeys(ProceduralRig.Hips, [.. sway]);
        clip.SetRotationKeys(ProceduralRig.Head, [.. head]);
        clip.SetRotationKeys(ProceduralRig.Spine, (0, new Vector3(8, 0, 0)), (2 * b, new Vector3(-4, -12, 0)), (4 * b, new Vector3(8, 0, 0)), (6 * b, new Vector3(-4, 12, 0)), (8 * b, new Vector3(8, 0, 0)));

        // Arms: left up on beats 1 and 5, right up on 3 and 7, both on 8; elbows bent between.
        clip.SetRotationKeys(ProceduralRig.LeftUpperArm, (0, new Vector3(-160, 0, -20)), (b, new Vector3(-40, 0, -35)), (2 * b, new Vector3(-20, 0, -15)), (4 * b, new Vector3(-160, 0, -20)), (5 * b, new Vector3(-40, 0, -35)), (6 * b, new Vector3(-20, 0, -15)), (7 * b, new Vector3(-150, 0, -40)), (8 * b, new Vector3(-160, 0, -20)));
        clip.SetRotationKeys(ProceduralRig.RightUpperArm, (0, new Vector3(-20, 0, 15)), (2 * b, new Vector3(-160, 0, 20)), (3 * b, new Vector3(-40, 0, 35)), (4 * b, new Vector3(-20, 0, 15)), (6 * b, new Vector3(-160, 0, 20)), (7 * b, new Vector3(-150, 0, 40)), (8 * b, new Vector3(-20, 0, 15)));
        // The left forearm is nearly straight (-10) while its upper arm is up at 0 and 4 beats,
        // and folds to -90 one beat later.
        clip.SetRotationKeys(ProceduralRig.LeftLowerArm, (0, new Vector3(-10, 0, 0)), (b, new Vector3(-90, 0, 0)), (2 * b, new Vector3(-70, 0, 0)), (4 * b, new Vector3(-10, 0, 0)), (5 * b, new Vector3(-90, 0, 0)), (6 * b, new Vector3(-70, 0, 0)), (8 * b, new Vector3(-10, 0, 0)));
        clip.SetRotationKeys(ProceduralRig.RightLowerArm, (0, new Vector3(-70, 0, 0)), (2 * b, new Vector3(-10, 0, 0)), (3 * b, new Vector3(-90, 0, 0)), (4 * b, new Vector3(-70, 0, 0)), (6 * b, new Vector3(-10, 0, 0)), (7 * b, new Vector3(-90, 0, 0)), (8 * b, new Vector3(-70, 0, 0)));

        // Legs: a knee lift on each off-beat, left then right.
        var leftLeg = new List<(float, Vector3)>();
        var rightLeg = new List<(float, Vector3)>();
        var leftShin = new List<(float, Vector3)>();
        var rightShin = new List<(float, Vector3)>();
        for (var i = 0; i <= 8; i++)
        {
            leftLeg.Add((i * b, new Vector3(-8, 0, -4)));
            rightLeg.Add((i * b, new Vector3(-8, 0, 4)));
            leftShin.Add((i * b, new Vector3(14, 0, 0)));
            rightShin.Add((i * b, new Vector3(14, 0, 0)));
            if (i < 8)
            {
                // Even beats lift the left leg, odd beats the right. The standing leg gets a key
                // at the same moment, easing its knee from 14 to 10 while the lifted one bends to
                // 60.
                var lift = i % 2 == 0;
                (lift ? leftLeg : rightLeg).Add(((i + 0.5f) * b, new Vector3(-45, 0, lift ? -8 : 8)));
                (lift ? rightLeg : leftLeg).Add(((i + 0.5f) * b, new Vector3(-5, 0, lift ? 4 : -4)));
                (lift ? leftShin : rightShin).Add(((i + 0.5f) * b, new Vector3(60, 0, 0)));
                (lift ? rightShin : leftShin).Add(((i + 0.5f) * b, new Vector3(10, 0, 0)));
            }
        }

        clip.SetRotationKeys(ProceduralRig.LeftUpperLeg, [.. leftLeg]);
        clip.SetRotationKeys(ProceduralRig.RightUpperLeg, [.. rightLeg]);
        clip.SetRotationKeys(ProceduralRig.LeftLowerLeg, [.. leftShin]);
        clip.SetRotationKeys(ProceduralRig.RightLowerLeg, [.. rightShin]);
        return clip;
    }
}
