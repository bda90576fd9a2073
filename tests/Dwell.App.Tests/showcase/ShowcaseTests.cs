/*
 * Checks the showcase components one at a time on a simulated device: sprite sheets, doors, a ball
 * thrower and turning objects. Each test builds its component with just the neighbours it needs,
 * then steps the device and compares material, log or transform values, though the open-close test
 * calls its component directly without a step. Expected values follow from simulated time, so the
 * number of steps and their length belong together and must be changed together.
 */
using System.Numerics;
using Dwell.App.Showcase;
using Dwell.Engine;

namespace Dwell.App.Tests.Showcase;

public class ShowcaseTests
{
    /// <summary>
    /// Returns what renderer.Material gives and not the shared material just assigned, because the
    /// tests read scale and offset from that object. The renderer must be in place before the
    /// sprite component is stepped.
    /// </summary>
    private static Material SheetMaterial(GameObject go)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderNames.Unlit);
        return renderer.Material!;
    }

    /// <summary>
    /// The cell is the whole part of time x 10, wrapped at 4: 0.35 gives 3.5 and so cell 3, 0.45
    /// gives 4.5 and so cell 4, which wraps to 0. The times lie mid-cell, so a small clock error
    /// can't tip the result.
    /// </summary>
    public static TheoryData<float, int> SpriteCells => new()
    {
        // engine time, cell shown (4 x 4 sheet, 4 cells, 10 fps)
        { 0.05f, 0 },
        { 0.15f, 1 },
        { 0.35f, 3 },
        { 0.45f, 0 },
    };

    [Theory]
    [MemberData(nameof(SpriteCells))]
    public void TheSpriteSheetShowsItsCellsFromTheTopLeft(float time, int cell)
    {
        using var t = new TestDevice();
        var go = new GameObject("sheet");
        var material = SheetMaterial(go);
        go.AddComponent<Animatedsprite>();
        // Rounded before the cast, as the cast alone would drop a whole step if the float product
        // fell just under its integer.
        t.Run((int)MathF.Round(time * 100f), 0.01f);
        Assert.Equal(new Vector2(0.25f, 0.25f), material.MainTextureScale);
        // Texture offsets count upwards from the bottom, so the top row of four starts at 1 - 0.25
        // = 0.75. Cell 3 is then at (0.75, 0.75).
        Assert.Equal(new Vector2(cell * 0.25f, 0.75f), material.MainTextureOffset);
    }

    [Fact]
    public void TheBirdsStepOneOfSixCellsASecondAlongOneRow()
    {
        using var t = new TestDevice();
        var go = new GameObject("birds");
        var material = SheetMaterial(go);
        go.AddComponent<Animated_Texure_birds>();
        // 250 steps of 0.01 make 2.5 seconds, halfway through the third cell, whose offset is 2/6.
        t.Run(250, 0.01f);
        Assert.Equal(new Vector2(1f / 6f, 1f), material.MainTextureScale);
        Assert.Equal(2f / 6f, material.MainTextureOffset.X, 1e-5f);
        Assert.Equal(0f, material.MainTextureOffset.Y, 1e-5f);
    }

    [Fact]
    public void TheDoorOpensOnceOnItsFirstTriggerEntry()
    {
        using var t = new TestDevice();
        var door = new GameObject("door");
        var animation = door.AddComponent<Animation>();
        var clip = new AnimationClip("open").SetRotationKeys(string.Empty, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        animation.AddClip(clip, "open");
        animation.Clip = clip;

        var trigger = new GameObject("doorway");
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Reaches 1 unit to each side of the origin, so the walker, 0.3 in radius, is clear of it
        // at z = -5 and inside it at zero.
        box.Size = new Vector3(2, 2, 2);
        var opener = trigger.AddComponent<OpenDoor>();
        opener.doorObject = door;

        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(0, 0, -5);
        walker.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = walker.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Kinematic and without gravity, the walker stays where the test puts it, and each pass is
        // one clean exit and entry.
        body.IsKinematic = true;

        t.Step();
        for (var pass = 0; pass < 2; pass++)
        {
            walker.Transform.Position = new Vector3(0, 0, -5);
            t.Run(5);
            walker.Transform.Position = Vector3.Zero;
            t.Run(5);
            if (pass == 0)
            {
                Assert.True(animation.IsPlaying);
                // Lets the one-second clip run out, so that IsPlaying at the end would reveal a
                // second start.
                t.Run(90);
            }
        }

        Assert.Single(t.Log.Messages, m => m == "open");
        // The flag is false after the door has opened, so it must not be read as "the door is
        // open".
        Assert.False(opener.openedDoor);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void OpenCloseTwiceLeavesTheDoorShut()
    {
        using var t = new TestDevice();
        var go = new GameObject("door");
        var animator = go.AddComponent<Animator>();
        var demo = go.AddComponent<DemoPlayAnimation>();
        // Called without a step, so the flag has to flip in the call itself, and the component has
        // to find its Animator unaided.
        demo.OpenCloseDoor();
        Assert.True(demo.doorOpen);
        demo.OpenCloseDoor();
        Assert.False(demo.doorOpen);
        Assert.Same(animator, demo.myAnim);
    }

    [Fact]
    public void ThrowMakesExactlyOneBallPerPress()
    {
        using var t = new TestDevice();
        var ball = GameObject.CreateTemplate("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var thrower = new GameObject("thrower");
        // A quarter turn about Y points forward along +X, which is why the speed of 10 is expected
        // in X.
        thrower.Transform.Rotation = Quat.Euler(0, 90, 0);
        var throwComponent = thrower.AddComponent<Throw>();
        throwComponent.ball = ball;
        t.Step();
        for (var frame = 0; frame < 6; frame++)
        {
            // As a host does: new edges each frame, the button held for three frames.
            t.Device.Input.BeginFrame();
            t.Device.Input.SetMouseButton(0, frame < 3);
            t.Step();
        }

        // Clones carry the "(Clone)" suffix, which keeps the template "Ball" out of the count.
        var balls = t.Device.RootObjects.Where(o => o.Name == "Ball(Clone)").ToArray();
        Assert.Single(balls);
        var velocity = balls[0].GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(10f, velocity.X, 0.01f);
    }

    [Fact]
    public void SpinAndRotateTurnAtTheirRates()
    {
        using var t = new TestDevice();
        var spinner = new GameObject("spinner").AddComponent<Spin>();
        spinner.spinY = 90f;
        spinner.spinX = 0f;
        spinner.spinZ = 0f;
        var rotator = new GameObject("rotator");
        rotator.Transform.EulerAngles = new Vector3(10, 0, 0);
        rotator.AddComponent<Rotate>();
        t.Run(60);
        // A step turns 90 / 60 = 1.5 degrees, so a tolerance of 2 forgives one step too many or
        // too few.
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 2f);
        Assert.Equal(100f, rotator.Transform.EulerAngles.Y, 2f);
        // The tilt must survive, so the turn is about the upright axis; turning about the tilted
        // one would shift this angle.
        Assert.Equal(10f, rotator.Transform.EulerAngles.X, 0.1f);
    }
}
