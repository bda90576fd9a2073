/*
 * Checks the animator by stepping a test device through fixed frames and reading back state names,
 * normalized times, parameters and bone rotations. Most of the tests take a ready character from
 * LocomotionFixture, which returns the animator with its knee bone and can write hook calls to a
 * journal; others build a small controller of their own. Calls such as Play and SetFloat are
 * followed by a step before their effect on state or pose is read, and a step of zero seconds
 * applies them without moving time on. The states timed here count normalized time in seconds, so
 * expected times are plain sums of the frames.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Length of the frame that a step without an argument takes, as the normalized time after one
    /// such step shows.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Hashes with the top bit set come out negative: 3025529089 as an unsigned number is
    /// -1269438207 here.
    /// </summary>
    public static TheoryData<string, int> KnownHashes => new()
    {
        // CRC-32 of the UTF-8 name, as a signed 32-bit number: fixed, so hashes may be kept in constants.
        { "Base Layer.Locomotion", -1269438207 },
        { "Base Layer.Jump", 788460410 },
        { "Base Layer.pistol idle normal", 1075012291 },
        { "Speed", -823668238 },
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(KnownHashes))]
    public void NameHashesAreFixedNumbers(string name, int expected) => Assert.Equal(expected, Animator.StringToHash(name));

    [Fact]
    public void StateInfoCarriesFullPathAndShortNameHashes()
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        t.Step();

        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The full path is the layer's name, a dot and the state's name; the short hash covers the
        // state's name alone. IsName takes either form.
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.False(info.IsName("Base Layer.Jump"));
        Assert.Equal(1f, info.Length);
        // One frame into a state of length 1, the normalized time equals the seconds played.
        Assert.Equal(Dt, info.NormalizedTime, 5);
    }

    /// <summary>
    /// The fade begins in the first frame, is still on at frame 15 (0.25 s) and is over by frame
    /// 17. Frame 16 is left out, so the cases don't depend on which side of the boundary rounding
    /// puts it.
    /// </summary>
    public static TheoryData<float, int, string, bool> SpeedCases => new()
    {
        // Speed set before the first frame, frames stepped, the current state afterwards, whether still fading
        { 0f, 30, "Idle", false },
        { 0.05f, 30, "Idle", false },
        { 0.5f, 1, "Idle", true },
        { 0.5f, 15, "Idle", true },
        { 0.5f, 17, "Locomotion", false },
        { 1f, 60, "Locomotion", false },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void SpeedDrivesIdleAndWalk(float speed, int frames, string expected, bool fading)
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        animator.SetFloat("Speed", speed);
        t.Run(frames);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected));
        Assert.Equal(fading, animator.IsInTransition(0));
        // While a fade runs, the state being left still counts as the current one and the target
        // is reported as the next. The next state is therefore checked only in the fading cases.
        if (fading)
        {
            Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Locomotion"));
        }
    }

    [Fact]
    public void ATriggerIsConsumedByTheOneTransitionItFires()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        var (animator, _) = LocomotionFixture.Character(journal: journal);
        t.Step();
        animator.SetTrigger("JumpTrigger");
        // Setting a trigger only stores it; the transition is taken, and the trigger cleared, when
        // the animator advances in the next step.
        Assert.True(animator.IsTriggerSet("JumpTrigger"));

        t.Step();
        Assert.False(animator.IsTriggerSet("JumpTrigger"));
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Jump"));

        // The jump lasts a second, then returns to idle by exit time; nothing fires it again.
        t.Run(90);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The final state alone couldn't tell one jump from two, so the entries in the journal are
        // counted.
        Assert.Equal(1, journal.Count(e => e == "Enter:Jump@0"));
    }

    [Fact]
    public void ATriggerSetDuringAFadeWaitsForTheFadeToEnd()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        var (animator, _) = LocomotionFixture.Character(journal: journal);
        animator.SetFloat("Speed", 1f);
        // Two frames are enough to start the fade to Locomotion and far too few to end it.
        t.Run(2);
        Assert.True(animator.IsInTransition(0));

        animator.SetTrigger("JumpTrigger");
        t.Step();
        // The trigger must stay set here: if the running fade dropped it, the jump would be lost.
        Assert.True(animator.IsTriggerSet("JumpTrigger"));
        Assert.False(animator.GetNextAnimatorStateInfo(0).IsName("Jump"));

        // These 20 frames bring the total to 23, past the end of the first fade by frame 17, so
        // the waiting trigger has had its turn and started the jump once.
        t.Run(20);
        Assert.False(animator.IsTriggerSet("JumpTrigger"));
        Assert.Equal(1, journal.Count(e => e == "Enter:Jump@0"));
    }

    [Fact]
    public void HooksRunEnterWhenAStateStartsAndExitWhenItsFadeEnds()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        var (animator, _) = LocomotionFixture.Character(journal: journal);
        t.Step();
        // The default state is entered and updated within the same first frame.
        Assert.Equal(["Enter:Idle@0", "Update:Idle"], journal);

        journal.Clear();
        animator.SetFloat("Speed", 1f);
        t.Step();
        // In the frame that starts a fade, the new state is entered first, then both states are
        // updated, the one being left before the one coming in.
        Assert.Equal(["Enter:Locomotion@0", "Update:Idle", "Update:Locomotion"], journal);

        journal.Clear();
        // With the frame above this makes 17 since the fade began, the count at which SpeedCases
        // expects it to be over.
        t.Run(16);
        Assert.Contains("Exit:Idle", journal);
        // Equal first and last positions mean a single exit, given that the line above found one.
        Assert.Equal(journal.IndexOf("Exit:Idle"), journal.LastIndexOf("Exit:Idle"));
        // SkipWhile drops all that came before the exit, so this looks only for updates of Idle
        // after it had been left.
        Assert.DoesNotContain("Update:Idle", journal.SkipWhile(e => e != "Exit:Idle"));
    }

    /// <summary>
    /// Two animators share one controller, but only b is sent to Dead. If hook objects were shared,
    /// a's count for Dead would rise along with b's.
    /// </summary>
    [Fact]
    public void EachAnimatorRunsItsOwnCopyOfTheHooks()
    {
        using var t = new TestDevice();
        var controller = LocomotionFixture.Build();
        var a = new GameObject("a").AddComponent<Animator>();
        var b = new GameObject("b").AddComponent<Animator>();
        a.RuntimeAnimatorController = controller;
        b.RuntimeAnimatorController = controller;
        b.SetBool("Dead", true);
        t.Run(3);

        var hooksA = a.GetBehaviours<HookRecorder>();
        var hooksB = b.GetBehaviours<HookRecorder>();
        Assert.Equal(4, hooksA.Length);
        Assert.Empty(hooksA.Intersect(hooksB));
        Assert.Equal(0, hooksA.Single(h => h.Label == "Dead").Entered);
        Assert.Equal(1, hooksB.Single(h => h.Label == "Dead").Entered);
        // The hook held by the controller itself stays at zero as well: it serves as the pattern
        // for the copies and isn't run.
        Assert.Equal(0, controller.Layers[0].States.Single(s => s.Name == "Dead").Behaviours.OfType<HookRecorder>().Single().Entered);
    }

    /// <summary>
    /// "Dead" stays true for the whole run, so the condition of the transition from any state holds
    /// in each frame. Taking it again from within Dead would enter the state anew and set its time
    /// back.
    /// </summary>
    [Fact]
    public void ABoolTransitionFromAnyStateDoesNotRestartItsOwnState()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        var (animator, _) = LocomotionFixture.Character(journal: journal);
        animator.SetBool("Dead", true);
        t.Run(30);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
        Assert.Equal(1, journal.Count(e => e == "Enter:Dead@0"));
        // The first of the 30 frames enters Dead at time zero and the other 29 advance it, which
        // gives 29/60, about 0.483.
        Assert.Equal(29 * Dt, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// The height follows straight lines from 0 up to 1 at half a second and back to 0 at one
    /// second: 0.1 s gives 0.1 * 2 = 0.2, and 0.75 s gives (1 - 0.75) * 2 = 0.5. The gravity value
    /// is seen only as 0 or 1.
    /// </summary>
    public static TheoryData<float, float, float> JumpCurveCases => new()
    {
        // seconds into the jump state, expected "JumpHeight", expected "GravityControl"
        { 0.1f, 0.2f, 0f },
        { 0.5f, 1f, 1f },
        { 0.75f, 0.5f, 1f },
        { 0.9f, 0.2f, 0f },
    };

    [Theory]
    [MemberData(nameof(JumpCurveCases))]
    public void TheJumpClipDrivesItsFloatParameters(float seconds, float height, float gravity)
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        animator.Play("Base Layer.Jump", 0, 0f);
        // Lets Play take effect without using up time, so the run below starts from exactly zero.
        t.Step(0f);
        // Rounding comes before the cast because a cast cuts off the fraction, and a product just
        // under a whole number would lose a frame. For 0.9 s this is 90 frames of 0.01 s.
        t.Run((int)MathF.Round(seconds * 100f), 0.01f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(height, animator.GetFloat("JumpHeight"), 3);
        Assert.Equal(gravity, animator.GetFloat("GravityControl"), 3);
    }

    [Fact]
    public void TheWalkClipSwingsTheKneeAndAStateWithoutAClipPutsItBack()
    {
        using var t = new TestDevice();
        var (animator, knee) = LocomotionFixture.Character();
        animator.SetFloat("Speed", 1f);
        animator.Play("Locomotion", 0, 0f);
        t.Step(0f);
        t.Run(25, 0.01f);
        // A quarter of the way through the walk the knee passes through zero; the next quarter
        // takes it to 30 degrees. Angles are compared with a tolerance in degrees, as sampled
        // rotations aren't exact.
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, new Vector3(0, 0, 0)) < 0.5f);

        t.Run(25, 0.01f);
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, new Vector3(30, 0, 0)) < 0.5f);

        // Dead has no clip and so drives no bone. The knee must return to its rest rotation
        // instead of keeping the 30 degrees the walk left in it.
        animator.Play("Dead", 0, 0f);
        t.Step(0.01f);
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, Vector3.Zero) < 0.01f);
    }

    [Fact]
    public void ACrossFadeBlendsThePoseOfBothStates()
    {
        using var t = new TestDevice();
        var (animator, knee) = LocomotionFixture.Character();
        animator.Play("Jump", 0, 0.5f);
        t.Step(0f);
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, new Vector3(90, 0, 0)) < 0.5f);

        // Half-way through a fade to Dead (no clip: rest): Jump has gone on to 0.6 (72 degrees), the blend gives half of that.
        animator.CrossFade("Dead", 0.2f);
        t.Run(10, 0.01f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, new Vector3(36, 0, 0)) < 0.5f, $"{Quat.ToEuler(knee.LocalRotation)}");

        // Ten more steps complete the 0.2 s of the fade, after which Jump has no share in the
        // pose.
        t.Run(10, 0.01f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, Vector3.Zero) < 0.01f);
    }

    /// <summary>
    /// Layer -1 finds the state without naming a layer. Negative infinity stands for no start time
    /// given, so a state that wasn't playing starts at zero. In the last two rows the request fails
    /// and Idle plays on, 0.1 + 0.1 = 0.2.
    /// </summary>
    public static TheoryData<string, int, float, string, float> PlayCases => new()
    {
        // state asked for, layer, normalized start, state playing after one frame of 0.1 s, its normalized time
        { "Jump", -1, 0f, "Jump", 0.1f },
        { "Base Layer.Jump", 0, 0.5f, "Jump", 0.6f },
        { "Locomotion", 0, float.NegativeInfinity, "Locomotion", 0.1f },
        { "Nowhere", -1, 0f, "Idle", 0.2f },
        { "Jump", 3, 0f, "Idle", 0.2f },
    };

    [Theory]
    [MemberData(nameof(PlayCases))]
    public void PlaySwitchesByShortOrFullName(string name, int layer, float start, string expected, float normalized)
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        t.Step(0.1f);
        animator.Play(name, layer, start);
        t.Step(0.1f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(expected));
        Assert.Equal(normalized, info.NormalizedTime, 4);
        // Works in both directions: a refused request must log one of the two messages, and a
        // request that succeeds must log neither.
        Assert.Equal(expected == "Idle", t.Log.Messages.Any(l => l.Contains("could not be found", StringComparison.Ordinal) || l.Contains("no layer", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlayingTheStateThatPlaysKeepsItsTimeUnlessATimeIsGiven()
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        animator.SetFloat("Speed", 1f);
        animator.Play("Locomotion", 0, 0f);
        t.Run(3, 0.1f);
        // Without a start time, asking for the state already playing changes nothing: three steps
        // gave 0.3 and the next makes 0.4. The explicit zero further down restarts it, so one step
        // gives 0.1.
        animator.Play("Locomotion");
        t.Step(0.1f);
        Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        animator.Play("Locomotion", 0, 0f);
        t.Step(0.1f);
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Expected time is 0.25 s times the speed, as the walk lasts one second: 1.5 gives 0.375, and
    /// 0 holds it at the start.
    /// </summary>
    public static TheoryData<float, float> SpeedScales => new()
    {
        // animator speed, normalized time of the walk after 0.25 s
        { 1f, 0.25f },
        { 2f, 0.5f },
        { 0f, 0f },
        { 1.5f, 0.375f },
    };

    [Theory]
    [MemberData(nameof(SpeedScales))]
    public void PlaybackSpeedScalesTime(float speed, float expected)
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        animator.SetFloat("Speed", 1f);
        animator.Play("Locomotion", 0, 0f);
        t.Step(0f);
        // This is the animator's playback rate, a separate thing from the "Speed" parameter set
        // above, which chooses between the states.
        animator.Speed = speed;
        t.Run(25, 0.01f);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.3f)]
    public void UnscaledAnimatorsPlayThroughAPause(AnimatorUpdateMode mode, float expected)
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        animator.UpdateMode = mode;
        // Starts the state before the pause, so that only the three frames after it can add time.
        t.Step(0f);
        // Scaled time now stands still, while the unscaled mode still gets 3 * 0.1 = 0.3 s.
        Time.TimeScale = 0f;
        t.Run(3, 0.1f);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Sets the trigger in Update and looks in LateUpdate for Jump as the target of the fade. The
    /// |= keeps a single sighting, even if a later frame no longer shows it.
    /// </summary>
    private sealed class JumpOnUpdate : Behaviour
    {
        public Animator? Animator;
        public bool SeenInLateUpdate;

        protected internal override void Update() => Animator!.SetTrigger("JumpTrigger");

        protected internal override void LateUpdate() => SeenInLateUpdate |= Animator!.GetNextAnimatorStateInfo(0).IsName("Jump");
    }

    [Fact]
    public void TheDeviceAdvancesAnimatorsBetweenUpdateAndLateUpdate()
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        var driver = animator.GameObject.AddComponent<JumpOnUpdate>();
        // Must be assigned before the first step, since both callbacks use the field without a
        // null check.
        driver.Animator = animator;
        t.Step();
        t.Step();
        Assert.True(driver.SeenInLateUpdate);
    }

    [Fact]
    public void AnInactiveAnimatorHoldsStill()
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        t.Run(6, 0.1f);
        animator.GameObject.SetActive(false);
        t.Run(6, 0.1f);
        animator.GameObject.SetActive(true);
        // Read before any further step: switching the object off and on again keeps the 0.6
        // reached earlier and doesn't restart the state.
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // Disabling the component alone, with its object active, stops time in the same way.
        animator.Enabled = false;
        t.Run(3, 0.1f);
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void ACopyPlaysOnItsOwnAndDrivesItsOwnBones()
    {
        using var t = new TestDevice();
        var (animator, knee) = LocomotionFixture.Character();
        animator.SetFloat("Speed", 1f);
        // Thirty frames put the source animator in Locomotion with the fade over, so a copy that
        // took over its running state would show it below.
        t.Run(30);

        var copy = EngineObject.Instantiate(animator.GameObject).GetComponent<Animator>()!;
        // The controller is shared by reference; parameter values and the current state belong to
        // each animator, so the copy begins with Speed at 0 and in Idle.
        Assert.Same(animator.RuntimeAnimatorController, copy.RuntimeAnimatorController);
        Assert.Equal(0f, copy.GetFloat("Speed"));
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        copy.Play("Jump", 0, 0.5f);
        t.Step(0f);
        var copyKnee = copy.Transform.Find("Hips/Knee")!;
        Assert.True(LocomotionFixture.AngleTo(copyKnee.LocalRotation, new Vector3(90, 0, 0)) < 0.5f);
        // The source's knee must stay well away from the 90 degrees of the jump, which shows that
        // the copy didn't write to the bones it was copied from.
        Assert.True(LocomotionFixture.AngleTo(knee.LocalRotation, new Vector3(90, 0, 0)) > 30f);
    }

    public static TheoryData<string, string> MisuseCases => new()
    {
        // what is done, the warning it gives
        { "float on a bool", "is a Bool, not a Float" },
        { "unknown parameter", "does not exist" },
        { "no controller", "no controller is assigned" },
    };

    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void MisusedParametersWarnOnceAndChangeNothing(string misuse, string warning)
    {
        using var t = new TestDevice();
        var (animator, _) = LocomotionFixture.Character();
        // The mistake is made three times so that the single message expected below proves that
        // the warning isn't repeated.
        for (var i = 0; i < 3; i++)
        {
            switch (misuse)
            {
                case "float on a bool":
                    animator.SetFloat("Dead", 1f);
                    break;
                case "unknown parameter":
                    animator.SetFloat("Nope", 1f);
                    break;
                default:
                    animator.RuntimeAnimatorController = null;
                    animator.SetFloat("Speed", 1f);
                    break;
            }
        }

        t.Run(3);
        Assert.Single(t.Log.Messages, l => l.Contains(warning, StringComparison.Ordinal));
        Assert.False(animator.GetBool("Dead"));
    }

    [Fact]
    public void ConditionsOnUndeclaredOrMistypedParametersAreRefusedWhenBuilt()
    {
        var c = new AnimatorController();
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer();
        var a = layer.AddState("A");
        var b = layer.AddState("B");
        // The error comes from AddCondition itself, before an animator uses the controller, and
        // its message names the unknown parameter.
        var missing = Assert.Throws<ArgumentException>(() => a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0f, "Nope"));
        Assert.Contains("Nope", missing.Message, StringComparison.Ordinal);
        // Greater compares numbers, so it can't be put on a trigger.
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).AddCondition(AnimatorConditionMode.Greater, 1f, "Jump"));
        // A state name may be used only once in a layer.
        Assert.Throws<ArgumentException>(() => layer.AddState("A"));
    }

    /// <summary>
    /// The knee moves from the base layer's 30 towards the upper layer's 90: at weight 0.5 it is 30
    /// + 0.5 * 60 = 60. Only the upper layer drives the hips, so their yaw is the weight times 40,
    /// measured from rest.
    /// </summary>
    public static TheoryData<float, float, float> LayerWeights => new()
    {
        // weight of the upper layer, expected hips yaw, expected knee pitch (base layer holds the knee at 30, the upper at 90)
        { 0f, 0f, 30f },
        { 0.5f, 20f, 60f },
        { 1f, 40f, 90f },
    };

    [Theory]
    [MemberData(nameof(LayerWeights))]
    public void AnUpperLayerOverridesOnlyWhatItDrivesByItsWeight(float weight, float yaw, float knee)
    {
        using var t = new TestDevice();
        var c = new AnimatorController();
        var baseLayer = c.AddLayer();
        // Both keys hold the same value, here and in the upper layer's clip, so the pose depends
        // on the weight alone and not on the time sampled.
        baseLayer.AddState("Bend", new AnimationClip("bend") { Length = 1f }.SetRotationKeys("Hips/Knee", (0f, new Vector3(30, 0, 0)), (1f, new Vector3(30, 0, 0))));
        var upper = c.AddLayer("Upper");
        upper.DefaultWeight = 0.25f;
        upper.AddState("Turn", new AnimationClip("turn") { Length = 1f }
            .SetRotationKeys("Hips", (0f, new Vector3(0, 40, 0)), (1f, new Vector3(0, 40, 0)))
            .SetRotationKeys("Hips/Knee", (0f, new Vector3(90, 0, 0)), (1f, new Vector3(90, 0, 0))));
        var (animator, kneeBone) = LocomotionFixture.Character();
        animator.RuntimeAnimatorController = c;
        // The default weight applies as soon as the controller is assigned, without a step;
        // SetLayerWeight then replaces it for this animator.
        Assert.Equal(0.25f, animator.GetLayerWeight(1));
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
        animator.SetLayerWeight(1, weight);
        t.Step(0.1f);

        Assert.True(LocomotionFixture.AngleTo(kneeBone.Parent!.LocalRotation, new Vector3(0, yaw, 0)) < 0.1f);
        Assert.True(LocomotionFixture.AngleTo(kneeBone.LocalRotation, new Vector3(knee, 0, 0)) < 0.1f);
    }

    [Fact]
    public void ExitTimeBelowOneOnALoopFiresInTheFirstLoop()
    {
        using var t = new TestDevice();
        var c = new AnimatorController();
        var layer = c.AddLayer();
        var a = layer.AddState("A", new AnimationClip("a") { Loop = true, Length = 1f });
        var b = layer.AddState("B");
        a.AddTransition(b).WithExitTime(0.5f).WithDuration(0f);
        var animator = new GameObject("x").AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        // Four steps reach 0.4, short of the exit time of 0.5. The fifth reaches it, and with a
        // duration of zero B is the current state in that same frame, with no fade in between.
        t.Run(4, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        t.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    private sealed class Failing : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingHookIsLoggedWithItsNameAndTheAnimatorGoesOn()
    {
        using var t = new TestDevice();
        var c = new AnimatorController();
        var layer = c.AddLayer();
        layer.AddState("A").AddStateMachineBehaviour<Failing>();
        var animator = new GameObject("x").AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        t.Run(3, 0.1f);
        Assert.Contains(t.Log.Messages, l => l.Contains("Error in Failing.OnStateEnter ()\n", StringComparison.Ordinal));
        // The exception from OnStateEnter doesn't cost the state any time: all three frames count,
        // 3 * 0.1 = 0.3.
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }
}
