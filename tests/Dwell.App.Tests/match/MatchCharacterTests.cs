/*
 * Checks the pieces of a match that need no second player: walking, animation numbers, damage
 * text, targets, gun pickups, the VR head and spawn placement. Each test gets a new TestDevice and
 * a MultiplayerController whose round is flagged as started by hand, so no lobby is involved.
 * Tests build their own scene from templates, drive it through VirtualInput or direct calls, and
 * let frames run before reading the result. Those first frames matter, as components find each
 * other and settle during them.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Match;
using Dwell.App.Scenes.Match;
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.App.Tests.Match;

/// <summary>The local character, the combat pieces and the models on one device, with a round marked as running.</summary>
public sealed class MatchCharacterTests : IDisposable
{
    private readonly TestDevice _t = new();
    private readonly MultiplayerController _match;

    public MatchCharacterTests()
    {
        _match = new GameObject("MultiplayerController").AddComponent<MultiplayerController>();
        _match.isGameStart = true;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Centred at y = -0.5 with a height of 1, so the walking surface lies at y = 0 and a
    /// character's y is its height above ground.
    /// </summary>
    private static GameObject Floor()
    {
        var floor = SceneKit.Solid("Floor", PrimitiveMeshes.Cube(), Color.White, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        floor.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>
    /// With speeds of 3 forward and 2 backward, an axis of 0.5 gives 1.5 m/s and -0.5 gives -1 m/s.
    /// An axis of 0.05 is below a tenth and is used unscaled, as 0.05 m/s.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.5f, 0.5f * 3f)]
    [InlineData(-0.5f, -0.5f * 2f)]
    public void TheVerticalAxisWalksAtItsValueScaledOnlyBeyondATenth(float axis, float metresPerSecond)
    {
        Floor();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        var control = player.GetComponent<TessaChanControlScriptWithRgidBody>()!;
        (control.forwardSpeedSet, control.backwardSpeedSet) = (3f, 2f);
        // The character settles on the floor before its start position is read.
        _t.Run(5);
        var start = player.Transform.Position.Z;
        VirtualInput.SetAxis("Vertical", axis);
        // Fifty frames of 0.02 make one second, so the distance covered equals the speed. The
        // tolerance of 0.05 still tells the unscaled 0.05 from a scaled 0.15.
        _t.Run(50, 0.02f);
        Assert.Equal(metresPerSecond, player.Transform.Position.Z - start, 0.05f);
    }

    /// <summary>
    /// Starting 0.05 above the floor keeps gravity on, while 0.2 is past the tenth and turns it off
    /// within three frames.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.2f, false)]
    public void GravityGoesOffOnlyForACharacterATenthOrMoreAboveTheGround(float height, bool gravityAfter)
    {
        Floor();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        player.Transform.Position = new Vector3(0, height, 0);
        _t.Run(3, 0.02f);
        Assert.Equal(gravityAfter, player.GetComponent<Rigidbody>()!.UseGravity);
    }

    [Fact]
    public void WithCurvesOffTheColliderNeverChangesThroughAJump()
    {
        Floor();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        player.GetComponent<TessaChanControlScriptWithRgidBody>()!.useCurves = false;
        var capsule = player.GetComponent<CapsuleCollider>()!;
        _t.Run(3);
        player.GetComponent<Animator>()!.Play("Jump");
        // Samples every frame for 1.2 seconds instead of only the end, since a collider that
        // changed in mid-jump and was restored would otherwise go unnoticed. The comparison is
        // exact: height 1.8, centre 0.9.
        for (var i = 0; i < 60; i++)
        {
            _t.Step(0.02f);
            Assert.Equal((1.8f, 0.9f), (capsule.Height, capsule.Center.Y));
        }
    }

    [Fact]
    public void BothModelsKeepTheirHeadBoneAtTheirChildPath()
    {
        // Remote characters take their model from the character type: the pistol gives Tessa and
        // the rifle Nova, each with its own remote component.
        var tessa = MatchCharacterTemplates.Remote(MultiplayerController.CHAR_TYPE_PISTOL);
        var nova = MatchCharacterTemplates.Remote(MultiplayerController.CHAR_TYPE_RIFLE);
        Assert.Equal("Head", MatchCharacters.HeadBone(tessa, MatchCharacters.Model.Tessa)!.Name);
        Assert.Equal("Head", MatchCharacters.HeadBone(nova, MatchCharacters.Model.Nova)!.Name);
        Assert.NotNull(tessa.GetComponent<RemoteTessa>());
        Assert.NotNull(nova.GetComponent<RemoteNova>());
        // A local character carries tags that other code searches by, on its root and on its head
        // bone, and a template must have them already so that its copies do too.
        var local = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_SNIPER, template: true);
        Assert.Equal(MatchTagNames.CharacterHead, MatchCharacters.HeadBone(local, MatchCharacters.Model.Tessa)!.GameObject.Tag);
        Assert.Equal(MatchTagNames.MyPlayer, local.Tag);
    }

    [Fact]
    public void EveryStateOfTheLocalAnimatorReportsItsAnimationNumber()
    {
        Floor();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        var animator = player.GetComponent<Animator>()!;
        _t.Run(3);
        // Each entry is horizontal axis, vertical axis and expected number: left 3, right 4, back
        // 9, forward 2, idle 0. Idle comes last so that both axes are back at zero before the jump
        // below. Twenty frames leave time for each transition.
        foreach (var (h, v, number) in new[] { (-1f, 0f, 3), (1f, 0f, 4), (0f, -1f, 9), (0f, 1f, 2), (0f, 0f, 0) })
        {
            VirtualInput.SetAxis("Horizontal", h);
            VirtualInput.SetAxis("Vertical", v);
            _t.Run(20);
            Assert.Equal(number, _match.localAnimationState);
        }

        animator.Play("Jump");
        _t.Run(2);
        Assert.Equal(MultiplayerController.ANIM_JUMP, _match.localAnimationState);

        // Death is requested while the jump state was the last one reported, so it has to take
        // over from there and not only from idle.
        animator.SetBool("Dead", true);
        _t.Run(20);
        Assert.Equal(MultiplayerController.ANIM_DEAD, _match.localAnimationState);
    }

    /// <summary>
    /// The fraction is cut toward zero, not floored: -3.5 shows "-3", where flooring would show
    /// "-4".
    /// </summary>
    [Theory]
    [InlineData(12.9f, "12")]
    [InlineData(-3.5f, "-3")]
    [InlineData(100f, "100")]
    public void TheDamageNumberShowsTheWholePartAndGrowsThenShrinksThenGoes(float damage, string shown)
    {
        // The amount travels through a static field, so it has to be set before Show creates the
        // text.
        DamageTextController.sDamage = damage;
        var text = DamageTextController.Show(Vector3.Zero, Color.White);
        (text.enlargeTime, text.shrinkTime, text.maxScale, text.minScale) = (0.2f, 0.2f, 0.05f, 0.01f);
        _t.Step(0.02f);
        Assert.Equal(shown, text.GetComponent<TextMesh>()!.Text);

        _t.Run(4, 0.02f);
        // One frame plus four at 0.02 is 0.1 seconds, half of the 0.2 second first phase, so the
        // expected scale is (-0.075, 0.075, 0.075). One frame changes the scale by about 0.0087 in
        // length, so the limit of 0.011 allows roughly one frame of difference.
        var halfway = Vector3.Lerp(new Vector3(-0.1f, 0.1f, 0.1f), new Vector3(-0.05f, 0.05f, 0.05f), 0.1f / 0.2f);
        Assert.True(Vector3.Distance(halfway, text.Transform.LocalScale) < 0.011f, $"{text.Transform.LocalScale}");
        // Twenty more frames bring the total to 0.5 seconds, past the 0.4 that both phases take
        // together.
        _t.Run(20, 0.02f);
        Assert.True(text.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATargetBreaksOnItsThirdHitLeavingItsDebrisForTwoSeconds(bool withDebris)
    {
        var target = new GameObject("Target").AddComponent<Hit>();
        if (withDebris)
        {
            target.DestroyedObject = GameObject.CreateTemplate("Debris");
        }

        _t.Step();
        // Two hits in the same frame both count, yet leave the target standing; the third, after a
        // step, destroys it.
        target.Hited();
        target.Hited();
        _t.Step();
        Assert.False(target.IsDestroyed);
        target.Hited();
        _t.Step();
        Assert.True(target.IsDestroyed);
        // Debris is looked up under both names, with and without the clone suffix, so the check
        // does not depend on how the copy is named. Without debris, neither may exist.
        Assert.Equal(withDebris, GameObject.Find("Debris(Clone)") is not null || GameObject.Find("Debris") is not null);
        // These frames must outlast the debris' two seconds; shortening the run would make the
        // last check fail.
        _t.Run(130);
        Assert.Null(GameObject.Find("Debris(Clone)") ?? GameObject.Find("Debris"));
    }

    [Fact]
    public void AGunPickupArmsOnlyTheLocalCharacterWhichThenBindsTheVrHead()
    {
        var rig = Dwell.App.Gaze.GazeRig.Create(new Vector3(0, 1.7f, 0));
        rig.Head.GameObject.Tag = MatchTagNames.PlayerHead;
        rig.Head.GameObject.AddComponent<NvrHeadTessa>();
        var head = rig.Head.GameObject.AddComponent<VrCharacterHead>();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        var pickup = new GameObject("Gun").AddComponent<GunProperties>();
        pickup.characterWithGunTemplate = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_SNIPER, template: true);
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        _t.Run(3);
        // The VR head finds the local character by itself within the first frames, which gives a
        // known binding to compare with after the swap.
        Assert.Same(player.Transform, head.player);

        // A collider that does not belong to the local character leaves the pickup in place.
        pickup.PickUp(wall);
        _t.Step();
        Assert.False(pickup.IsDestroyed);

        pickup.PickUp(player.GetComponent<CapsuleCollider>()!);
        _t.Run(3);
        // Arming replaces the character instead of changing it: the old object and the pickup are
        // destroyed, and a copy of the template takes over the MyPlayer tag. References to the old
        // player are dead from here, so the new one is found by tag and the head must bind again.
        Assert.True(player.IsDestroyed && pickup.IsDestroyed);
        var armed = GameObject.FindWithTag(MatchTagNames.MyPlayer)!;
        Assert.Equal(MultiplayerController.CHAR_TYPE_SNIPER, armed.GetComponent<TessaChanControlScriptWithRgidBody>()!.characterType);
        Assert.True(head.isCharacterSync);
        Assert.Same(armed.Transform, head.player);
    }

    [Fact]
    public void TheVrHeadTurnsTheBodyByItsYawAndTheHeadBoneByItsPitch()
    {
        Floor();
        var rig = Dwell.App.Gaze.GazeRig.Create(new Vector3(0, 1.7f, 0));
        rig.Head.GameObject.Tag = MatchTagNames.PlayerHead;
        rig.Head.GameObject.AddComponent<NvrHeadTessa>();
        rig.Head.GameObject.AddComponent<VrCharacterHead>();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        _t.Run(3);
        // The viewer turns by a yaw of 90 and a pitch of 30 degrees. Only the yaw may reach the
        // body, while the face below the head bone has to show both.
        Dwell.Platform.Vr.VrViewer.Of(_t.Device).Turn(90f, 30f);
        _t.Run(2);

        Assert.Equal(90f, Quat.ToEuler(player.Transform.Rotation).Y, 0.5f);
        var face = MatchCharacters.HeadBone(player, MatchCharacters.Model.Tessa)!.GetChild(0);
        // Forward directions are compared, not angles, so different Euler forms of the same
        // rotation still match.
        var wanted = Vector3.Transform(Vector3.UnitZ, Quat.Euler(30, 90, 0));
        Assert.True(Vector3.Distance(wanted, Vector3.Transform(Vector3.UnitZ, face.Rotation)) < 0.05f);
    }

    [Fact]
    public void TheSwitchControlArmsTheCharacterOnceAndGoes()
    {
        Floor();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        var control = new GameObject("Switch").AddComponent<SwitchCharacter>();
        control.characterWithGunTemplate = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_RIFLE, template: true);
        _t.Run(2);
        // The control has found the local character on its own; nothing in the test hands it over.
        Assert.Same(player, control.Player);
        control.SwitchCharacter1();
        _t.Run(2);
        Assert.True(player.IsDestroyed && control.IsDestroyed);
        Assert.Equal(MultiplayerController.CHAR_TYPE_RIFLE, GameObject.FindWithTag(MatchTagNames.MyPlayer)!.GetComponent<TessaChanControlScriptWithRgidBody>()!.characterType);
    }

    [Fact]
    public void SpawnPointsThatAppearLateStillPlaceTheCharacterAtItsNumber()
    {
        Floor();
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        new GameObject("Head") { Tag = MatchTagNames.PlayerHead };
        _match.InitializeRoomCapacity(4);
        _match.localGamePlayerNumber = 2;
        _match.round = 1;
        // The round starts with no spawn point in the scene, so placement cannot succeed yet and
        // must be tried again in later frames.
        _match.StartRound(1);
        _t.Run(10, 0.02f);
        Assert.False(_match.hadMovedToSpawnPoint);

        // Game player 2 takes the point at index 2, so at least three points must exist, created
        // in map order.
        foreach (var p in MatchMapScene.SpawnPoints.Take(3))
        {
            new GameObject("Spawn") { Tag = MatchTagNames.SpawnPoint }.Transform.Position = p;
        }

        _t.Run(3, 0.02f);
        // Only X and Z are compared, since the height depends on how the body rests on the floor.
        Assert.True(_match.hadMovedToSpawnPoint);
        Assert.Equal(MatchMapScene.SpawnPoints[2].X, player.Transform.Position.X, 0.01f);
        Assert.Equal(MatchMapScene.SpawnPoints[2].Z, player.Transform.Position.Z, 0.01f);
        // The repeated attempts at placement must not repeat the gameplay setup, whose line
        // appears once.
        Assert.Single(_t.Log.Messages, l => l == "SetupGameplayData ()");
    }

    /// <summary>
    /// Cutting differs from both flooring and rounding: -1.29 to one place gives -1.2, not -1.3,
    /// and 0.999 to two places gives 0.99, not 1.
    /// </summary>
    [Theory]
    [InlineData(1.29f, 1, 1.2f)]
    [InlineData(-1.29f, 1, -1.2f)]
    [InlineData(0.999f, 2, 0.99f)]
    [InlineData(7f, 0, 7f)]
    public void RoundDownCutsTowardZero(float number, int precision, float expected) =>
        Assert.Equal(expected, MultiplayerController.roundDown(number, precision), 5);
}
