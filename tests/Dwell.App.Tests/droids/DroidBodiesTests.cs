/*
 * Checks the droid and enemy templates held by the game manager template's LevelManager: the parts
 * that movement and collision depend on, the idle animation, and that their shapes differ. Movers
 * gathers the templates, and the tests look parts up by child name, such as "Body", "Body/Eye L"
 * and "Reach". Renaming or moving those children therefore breaks these tests. The animation test
 * runs instantiated copies, while the other tests inspect the templates themselves.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.App.Scenes.Droids;
using Dwell.Engine;

namespace Dwell.App.Tests.Droids;

/// <summary>The droids' and enemies' bodies: a look of their own over the same working parts.</summary>
public sealed class DroidBodiesTests
{
    /// <summary>
    /// Builds the game manager template anew on each call and returns player avatars first, then
    /// enemies; it needs a current device, so the tests create one beforehand.
    /// </summary>
    private static List<GameObject> Movers()
    {
        var levels = DroidsTemplates.GameManagerTemplate().GetComponent<LevelManager>()!;
        return [.. levels.playerAvatars, .. levels.enemyTiles];
    }

    public static TheoryData<string, string, bool> Templates => new()
    {
        // template, tag, whether it is a droid (a player's)
        { "Droid Sky", "Player", true },
        { "Droid Ember", "Player", true },
        { "Droid Moss", "Player", true },
        { "Droid Plum", "Player", true },
        { "Crawler", "enemy", false },
        { "Brute", "enemy", false },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryBodyKeepsItsMoverParts(string name, string tag, bool droid)
    {
        using var t = new TestDevice();
        // Single fails on no match and on several, so a duplicated template name is caught too.
        var mover = Assert.Single(Movers(), m => m.Name == name);
        Assert.Equal(tag, mover.Tag);
        Assert.Equal(DroidsTemplates.BlockingLayer, mover.Layer);
        var box = mover.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(0.9f), box.Size);
        Assert.False(box.IsTrigger);
        var body = mover.GetComponent<Rigidbody2D>()!;
        Assert.True(body.IsKinematic);
        Assert.NotNull(mover.GetComponent<Shareable>());
        Assert.NotNull(mover.GetComponent<Animator>()!.RuntimeAnimatorController);
        MovingObject controller = droid ? mover.GetComponent<PlayerController>()! : mover.GetComponent<EnemyController>()!;
        // The mask has one bit per layer, so it must hold exactly the blocking layer's bit; an
        // extra layer would fail just as a missing one would.
        Assert.Equal(1 << DroidsTemplates.BlockingLayer, (int)controller.blockingLayer);

        // The body is all looks: nothing under it collides, and it is what the animations move.
        var shape = mover.Transform.Find("Body")!;
        Assert.Empty(shape.GameObject.GetComponentsInChildren<Collider2D>());
        Assert.True(shape.ChildCount >= 8, $"{name} has {shape.ChildCount} parts");
        var reach = mover.Transform.Find("Reach");
        // Droids have a second collider on a child, a trigger on its own layer, apart from the
        // solid box on the root; enemies must not have that child.
        Assert.Equal(droid, reach is not null);
        if (reach is not null)
        {
            Assert.Equal(("Player", DroidsTemplates.ReachLayer, true), (reach.GameObject.Tag, reach.GameObject.Layer, reach.GameObject.GetComponent<BoxCollider2D>()!.IsTrigger));
        }
    }

    [Fact]
    public void EveryDroidHoversAndBlinksWhateverItsLook()
    {
        using var t = new TestDevice();
        var droids = DroidsTemplates.GameManagerTemplate().GetComponent<LevelManager>()!.playerAvatars.Select(EngineObject.Instantiate).ToList();
        // The starting values make the first frame win: any eye height is below MaxValue, and a
        // body above 0 replaces 0.
        var lowestEye = droids.ToDictionary(d => d, _ => float.MaxValue);
        var highestBody = droids.ToDictionary(d => d, _ => 0f);
        for (var i = 0; i < 200; i++)
        {
            t.Step();
            foreach (var d in droids)
            {
                // A blink squashes the eye's vertical scale for a few frames only, so the minimum
                // over the run is kept and not the last value.
                lowestEye[d] = MathF.Min(lowestEye[d], d.Transform.Find("Body/Eye L")!.LocalScale.Y);
                highestBody[d] = MathF.Max(highestBody[d], d.Transform.Find("Body")!.LocalPosition.Y);
            }
        }

        // At some point the eye must close to a fifth of its full height or less, and the lower
        // bound of 0 rules out a negative scale.
        Assert.All(droids, d => Assert.InRange(lowestEye[d], 0f, DroidBodies.EyeSize.Y * 0.2f));
        // The peak of the hover has to lie near 0.05 above the root, so both a still body and an
        // exaggerated bob fail.
        Assert.All(droids, d => Assert.InRange(highestBody[d], 0.04f, 0.06f));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void EachLooksUnlikeTheOthersBesidesItsColour()
    {
        using var t = new TestDevice();

        // The outline: every part's name, place and size, colours left out.
        var outlines = Movers().Select(m => string.Join(";", m.Transform.Find("Body")!.GameObject.GetComponentsInChildren<MeshRenderer>()
            .Select(r => FormattableString.Invariant($"{r.GameObject.Name}@{r.Transform.LocalPosition:0.00}x{r.Transform.LocalScale:0.00}"))
            .Order())).ToList();
        // Two equal outlines would make the distinct count smaller. The parts were sorted, so a
        // different child order does not count as a difference, and sizes are compared to two
        // decimals only.
        Assert.Equal(outlines.Count, outlines.Distinct().Count());
    }
}
