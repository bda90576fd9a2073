/*
 * Builds a procedural rig with a RigDemo on it, steps a test device through 900 updates and
 * records the demo step, animator state and height after each one. The checks run only on that
 * recorded trace once the loop has ended, so they cover whole sequences and not single moments.
 */
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Tests.Content;

public class RigDemoTests
{
    [Fact]
    public void TheDemoGoesThroughEveryStepAndItsJumpFliesAndLandsOnce()
    {
        using var t = new TestDevice();
        var figure = ProceduralRig.Build("demo", Color.Yellow);
        // A start height of 0.2 that is subtracted again below shows the jump is relative to where
        // the figure stands; the exact comparisons with zero need the landing to restore that
        // height.
        figure.Transform.Position = new System.Numerics.Vector3(0, 0.2f, 0);
        var demo = figure.AddComponent<RigDemo>();
        var animator = figure.GetComponent<Animator>()!;
        var seen = new List<(int Step, string State, float Height)>();
        for (var i = 0; i < 6 * 150; i++)
        {
            t.Step();
            var state = new[] { ProceduralRig.IdleState, ProceduralRig.LocomotionState, ProceduralRig.JumpState, ProceduralRig.DeadState }
                .FirstOrDefault(s => animator.GetCurrentAnimatorStateInfo(0).IsName(s)) ?? "?";
            seen.Add((demo.Step, state, figure.Transform.Position.Y - 0.2f));
        }

        // Distinct yields values in order of first appearance, so this proves the order of the
        // steps as well as their presence.
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Select(s => s.Step).Distinct());
        Assert.Contains(seen, s => s.Step == 2 && s.State == ProceduralRig.LocomotionState);
        Assert.Contains(seen, s => s.Step == 3 && s.State == ProceduralRig.JumpState);
        Assert.Contains(seen, s => s.Step == 5 && s.State == ProceduralRig.DeadState);

        // One arc of a 3 m/s take-off (some 0.46 m), on the ground before and after, and nowhere else.
        var jump = seen.Where(s => s.Step == 3).Select(s => s.Height).ToList();
        Assert.InRange(jump.Max(), 0.4f, 0.5f);
        Assert.Equal(0f, jump[^1]);
        // Pairs each height with the next one and counts moves from exactly zero to above zero,
        // which are take-offs; a second hop would make it 2.
        Assert.Equal(1, jump.Zip(jump.Skip(1)).Count(p => p.First == 0f && p.Second > 0f));
        Assert.All(seen.Where(s => s.Step != 3), s => Assert.Equal(0f, s.Height));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
