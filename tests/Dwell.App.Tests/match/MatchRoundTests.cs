/*
 * Runs a two-device deathmatch in simulated steps and checks what each device's
 * MultiplayerController does with records, input and damage. The constructor starts the round and
 * silences the second device, after which tests either feed hand-made player records to the first
 * device through Receive or call the Send methods and read the second device's log. Code that
 * touches a device's scene, such as GameObject.Find, is run through On for that device. Effects
 * are checked only after Step or StepUntil has advanced the room, because records are applied and
 * messages delivered as the steps run.
 */
using System.Numerics;
using Dwell.App.Match;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Match;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;
using Dwell.Platform.Vr;
using static Dwell.App.Tests.Match.LobbyDevices;

namespace Dwell.App.Tests.Match;

/// <summary>Two devices in a running round: records, remote characters, placement, the guarded sends and a death.</summary>
public sealed class MatchRoundTests : IDisposable
{
    private readonly LobbyDevices _room = new(2);
    private readonly Device _me;
    private readonly Device _other;
    /// <summary>
    /// Game player number of the silenced device. Receive stamps it on its records, so they appear
    /// to come from that player and land in its slot of latestPlayerDatas and
    /// remoteCharacterObjects.
    /// </summary>
    private readonly int _n;

    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own running round and may
    /// change flags, health or logs without restoring them.
    /// </summary>
    public MatchRoundTests()
    {
        _room.StartGame(MultiplayerController.GAMEMODE_DEATHMATCH);
        _me = _room[0];
        _other = _room[1];

        // The other device falls silent, so only the records a test sends arrive.
        On(_other, () => Controller(_other).SetBroadcast(false));
        _room.Step(10);
        _n = Controller(_other).localGamePlayerNumber;
    }

    public void Dispose() => _room.Dispose();

    private MultiplayerController Me => Controller(_me);

    /// <summary>
    /// Hands the record straight to the first device's dispatcher, without the other device sending
    /// anything. The time is the record's ordering key, so successive calls in a test need equal or
    /// rising values unless a drop is wanted.
    /// </summary>
    private void Receive(int type, Vector3 position, float time, int anim = MultiplayerController.ANIM_IDLE, float yaw = 0f) =>
        On(_me, () => Me.Dispatcher.Dispatch(PayloadWrapper.Build(MatchTags.PLAYER_DATA, new PlayerGameData(_n, type, position, new Vector3(0, yaw, 0), anim, time)), "test"));

    /// <summary>
    /// Looked up again on each use, because a change of character type replaces the object. A test
    /// that needs the earlier one must keep it in a local first.
    /// </summary>
    private GameObject Remote => Me.remoteCharacterObjects[_n]!;

    [Fact]
    public void EveryDeviceStandsAtTheSpawnPointOfItsGamePlayerNumber()
    {
        foreach (var d in _room.Devices)
        {
            var m = Controller(d);
            var at = m.localPlayer!.Transform.Position;
            var spawn = MatchMapScene.SpawnPoints[m.localGamePlayerNumber];
            // Height is left out of the comparison, so only the ground position has to lie within
            // half a metre of the spawn point.
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spawn.X, spawn.Z)) < 0.5f, $"{d.Name} at {at}, spawn {spawn}");
            Assert.True(m.hadMovedToSpawnPoint);

            // The head starts turned toward the map's middle, so no one begins the round facing the wall.
            var facing = Vector3.Transform(Vector3.UnitZ, Camera.MainOf(d)!.Transform.Rotation);
            // The map's middle is the origin, so the negated spawn position points inward. A dot
            // product above 0.95 allows the flattened view to be about 18 degrees off.
            var inward = Vector3.Normalize(new Vector3(-spawn.X, 0f, -spawn.Z));
            Assert.True(Vector3.Dot(Vector3.Normalize(facing with { Y = 0f }), inward) > 0.95f, $"{d.Name} at spawn {spawn} looks along {facing}");
        }
    }

    [Fact]
    public void TheLineInTheViewGivesTheModeAndHealthAndTheBackButtonLeavesForTheLobby()
    {
        Assert.Equal("Deathmatch   Health 100   Grenades 3", MatchHud.Line(Me));
        Me.isGameStart = false;
        Assert.EndsWith("Round over", MatchHud.Line(Me), StringComparison.Ordinal);
        Me.isGameStart = true;

        // Escape is held down for one step and then released, so the back action comes from a
        // single press.
        _me.Input.SetKey(Key.Escape, true);
        _room.Step();
        _me.Input.BeginFrame();
        _me.Input.SetKey(Key.Escape, false);
        Assert.True(_room.StepUntil(() => MatchScenes.InLobby(_me), 30));
        // A room player number of -1 means the device is in no room. The other device's log shows
        // that the leave request went out too.
        Assert.Equal(-1, Me.localRoomPlayerNumber);
        Assert.Contains("tag: reqLeaveRoom", _room.Logs[1].Messages);
    }

    [Fact]
    public void TheDebugDumpListsTheUpdatesTheMissingCharactersAndTheCutCoordinates()
    {
        // The coordinates are chosen to tell cutting from rounding: 1.27 must print as 1.2 and
        // -2.58 as -2.5, where rounding would give 1.3 and -2.6.
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(1.27f, 0, -2.58f), 1000f, MultiplayerController.ANIM_JUMP);
        _room.Step();
        var text = On(_me, () =>
        {
            var t = Dwell.Engine.UI.UiFactory.CreateText("Debug", Dwell.Engine.UI.UiFactory.CreateWorldCanvas("D", new Vector2(10, 10), Vector3.Zero, Quaternion.Identity).Transform, new Vector2(10, 10), string.Empty);
            // The tag has to be set before PrintPlayerData runs, since the dump is then read back
            // from this text.
            t.GameObject.Tag = MatchTagNames.DebugText;
            Me.PrintPlayerData();
            return t.Value;
        });
        Assert.StartsWith($"me {Me.localGamePlayerNumber} of 2\n", text, StringComparison.Ordinal);
        Assert.Contains($"{_n}: anim 8 pos (1.2, 0, -2.5)", text, StringComparison.Ordinal);
        Assert.Contains("local pos (", text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOlderRecordIsDroppedAndOneOfTheSameTimeIsAccepted()
    {
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(1, 0, 1), 1000f);
        var first = Me.latestPlayerDatas[_n];
        // Time 999 is behind the stored 1000, so the stored instance must stay the same object.
        // The later record with time 1000 is not older and does replace it.
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(2, 0, 2), 999f);
        Assert.Same(first, Me.latestPlayerDatas[_n]);
        Assert.Contains("Receive player data out of order", _room.Logs[0].Messages);

        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(3, 0, 3), 1000f);
        Assert.Equal(new Vector3(3, 0, 3), Me.latestPlayerDatas[_n]!.Position);
    }

    [Fact]
    public void ANewCharacterTypeReplacesTheRemoteCharacterWithTheNewTemplateAtTheNewPosition()
    {
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(1, 0, 1), 1000f);
        _room.Step();
        // Kept before the second record arrives, because Remote will return the replacement
        // afterwards and the destruction of the old object could not be checked.
        var old = Remote;
        Assert.NotNull(old.GetComponent<RemoteTessa>());

        Receive(MultiplayerController.CHAR_TYPE_RIFLE, new Vector3(-3, 0, 4), 1001f);
        _room.Step();
        Assert.True(old.IsDestroyed);
        Assert.NotNull(Remote.GetComponent<RemoteNova>());
        // Exact equality matters here: a replaced character starts at the record's position and is
        // not smoothed toward it from the old one.
        Assert.Equal(new Vector3(-3, 0, 4), Remote.Transform.Position);
        Assert.Equal(_n, Remote.GetComponent<RemoteCharacterController>()!.playerNum);
    }

    /// <summary>
    /// Types 1, 3 and 4 each have a template with their own number, while 0 and 5 have none and
    /// fall back to the dummy.
    /// </summary>
    [Theory]
    [InlineData(0, "Remote dummy")]
    [InlineData(5, "Remote dummy")]
    [InlineData(1, "Remote 1")]
    [InlineData(3, "Remote 3")]
    [InlineData(4, "Remote 4")]
    public void EachCharacterTypeHasItsTemplateAndAnyOtherTheDummy(int type, string template) =>
        Assert.Equal(template, Me.GetCharTemplate(type)!.Name);

    [Fact]
    public void TwoRecordsInOneFrameGiveOneSmoothingStepTowardTheNewerOne()
    {
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(0, 0, 0), 1000f);
        _room.Step(30);
        var start = Remote.Transform.Position;
        // The two records pull in opposite directions, so a step spent on the older one at -4
        // would show in the final position.
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(-4, 0, 0), 1001f);
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(4, 0, 0), 1002f);
        _room.Step();

        var velocity = Vector3.Zero;
        // Recomputes the one permitted step: from the resting position with zero velocity, over a
        // smoothing time of 0.9 broadcast intervals and a single frame. The result must match to a
        // millimetre.
        var expected = On(_me, () => Vec3.SmoothDamp(start, new Vector3(4, 0, 0), ref velocity, 0.9f * Me.timeBetweenBroadcast, Frame));
        Assert.True(Vector3.Distance(expected, Remote.Transform.Position) < 1e-3f, $"{Remote.Transform.Position} instead of {expected}");
        var after = Remote.Transform.Position;
        // Further steps without a new record must leave the character where it is, so movement
        // depends on records arriving and not on frames passing.
        _room.Step(5);
        Assert.Equal(after, Remote.Transform.Position);
    }

    [Fact]
    public void ARemoteCharacterDoesNotMoveBetweenRounds()
    {
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(0, 0, 0), 1000f);
        _room.Step(30);
        var rest = Remote.Transform.Position;
        // Only the round flag changes. The record is still delivered with a newer time, so the
        // character's rest is due to the flag and not to a dropped record.
        Me.isGameStart = false;
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, new Vector3(5, 0, 5), 1001f);
        _room.Step(10);
        Assert.Equal(rest, Remote.Transform.Position);
    }

    [Fact]
    public void TheRemoteHeadTakesPitchAndRollInItsModelsAxesAndTheBodyTheYaw()
    {
        Receive(MultiplayerController.CHAR_TYPE_PISTOL, Vector3.Zero, 1000f, yaw: 90f);
        _room.Step(40);
        // DeltaAngle compares around the circle, so 90 and -270 degrees count as the same yaw.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(Quat.ToEuler(Remote.Transform.Rotation).Y, 90f)) < 1f);

        // Built by hand because Receive can set only the yaw, and this record needs a pitch of 30
        // degrees as well.
        On(_me, () => Me.Dispatcher.Dispatch(PayloadWrapper.Build(MatchTags.PLAYER_DATA, new PlayerGameData(_n, 1, Vector3.Zero, new Vector3(30, 90, 0), 0, 1001f)), "test"));
        _room.Step();
        var head = Dwell.App.Content.MatchCharacters.HeadBone(Remote, Dwell.App.Content.MatchCharacters.Model.Tessa)!;
        // The box under the head bone is measured instead of the bone, whose own axes need not
        // point where the face looks.
        var face = head.GetChild(0);

        // The head's box looks where the record looks: 30 degrees down, toward the body's yaw.
        var forward = Vector3.Transform(Vector3.UnitZ, face.Rotation);
        var wanted = Vector3.Transform(Vector3.UnitZ, Quat.Euler(30, 90, 0));
        Assert.True(Vector3.Distance(forward, wanted) < 0.05f, $"{forward} instead of {wanted}");
    }

    [Fact]
    public void TheThreeGuardedSendsWaitForARoundWhileDamageAlwaysGoes()
    {
        // Cleared so that only messages caused by the sends below are counted.
        _room.Logs[1].Clear();
        Me.isGameStart = false;
        On(_me, () =>
        {
            Me.SendFireRay(new Ray(Vector3.Zero, Vector3.UnitZ));
            Me.SendHandGrenade(Vector3.Zero, Vector3.Zero, Vector3.UnitY);
            Me.SendDestroyItem(3, null);
            Me.SendDamage(_n, 5f);
        });
        _room.Step(5);
        // The exact list proves both halves: the three guarded sends left no tag on the other
        // device, and the damage arrived once.
        Assert.Equal(["tag: inflictDamage"], _room.Logs[1].Messages.Where(l => l.StartsWith("tag: ", StringComparison.Ordinal)));

        Me.isGameStart = true;
        On(_me, () => Me.SendFireRay(new Ray(Vector3.Zero, Vector3.UnitZ)));
        _room.Step(5);
        Assert.Contains("tag: fireRay", _room.Logs[1].Messages);
        Assert.Contains(MatchDispatcher.InvalidTagMessage, _room.Logs[1].Messages);
    }

    [Theory]
    [InlineData("between rounds")]
    [InlineData("down")]
    [InlineData("none left")]
    [InlineData("just threw")]
    public void NoGrenadeLeavesTheHandBetweenRoundsWhileDownWithoutGrenadesOrTooSoon(string guard)
    {
        // Each case breaks just one condition and leaves the others as the running round set them,
        // so a refusal can be traced to that guard.
        var thrower = Me.localPlayer!.GetComponent<GrenadeThrower>()!;
        switch (guard)
        {
            case "between rounds":
                Me.isGameStart = false;
                break;
            case "down":
                Me.localPlayer!.GetComponent<PlayerCombat>()!.health = 0f;
                break;
            case "none left":
                thrower.grenades = 0;
                break;
            default:
                thrower.cooldown = 0.5f;
                break;
        }

        // Read after the case is set up, so "none left" expects 0 to stay 0 while the others
        // expect their full count back.
        var left = thrower.grenades;
        _room.Logs[1].Clear();
        Assert.Null(On(_me, () => thrower.Throw(PlayerCombat.Aim(_me))));
        _room.Step(5);
        Assert.Equal(left, thrower.grenades);
        Assert.Null(On(_me, () => GameObject.Find("HandGrenade")));
        Assert.DoesNotContain("tag: handGrenade", _room.Logs[1].Messages);
    }

    [Fact]
    public void AGrenadeLobbedAtAnOpponentHurtsItOnItsOwnDeviceWhileTheOthersOnlyReportTheUnknownTag()
    {
        // Seven metres apart along the arena's south edge, with nothing between.
        var from = new Vector3(-8, 0, -9.5f);
        var target = new Vector3(-1, 0, -9.5f);
        // Only the remote character on the thrower's device is placed at the target; the
        // opponent's own player is not moved. The burst must therefore be judged against the
        // remote character here. A changed type puts the new character straight at the position,
        // where an unchanged one would take a single smoothing step.
        Receive(MultiplayerController.CHAR_TYPE_RIFLE, target, 1000f);
        On(_me, () => Me.localPlayer!.Transform.Position = from);
        _room.Step(30);
        _room.Logs[1].Clear();
        var victim = Controller(_other).localPlayer!.GetComponent<PlayerCombat>()!;
        var thrower = Me.localPlayer!.GetComponent<GrenadeThrower>()!;

        var grenade = On(_me, () =>
        {
            var eye = PlayerCombat.Aim(_me).Origin;
            // LobDirection gives null when it finds no throw that reaches the target, and Value
            // then throws, failing the test before a grenade exists.
            return thrower.Throw(new Ray(eye, MatchBot.LobDirection(eye, target, thrower.throwSpeed)!.Value));
        });
        Assert.NotNull(grenade);
        Assert.Equal(GrenadeThrower.GrenadesPerRound - 1, thrower.grenades);
        _room.Step(5);
        // The receiver logs the tag and then reports it as unknown. No grenade appears on that
        // device, so its health can drop only through the later damage message.
        Assert.Equal(["tag: handGrenade", MatchDispatcher.InvalidTagMessage], _room.Logs[1].Messages.Where(l => l.StartsWith("tag: ", StringComparison.Ordinal) || l == MatchDispatcher.InvalidTagMessage));
        Assert.Null(On(_other, () => GameObject.Find("HandGrenade")));
        Assert.Equal(PlayerCombat.MaxHealth, victim.health);

        // It flies, lands by the opponent, bursts when its fuse is out; the damage travels to the victim's device.
        Assert.True(_room.StepUntil(() => victim.health < PlayerCombat.MaxHealth, 200), "the burst did not reach the opponent");
        Assert.True(grenade!.exploded);
        Assert.Contains("tag: inflictDamage", _room.Logs[1].Messages);
        Assert.Equal(PlayerCombat.MaxHealth, Me.localPlayer!.GetComponent<PlayerCombat>()!.health);
    }

    /// <summary>The armoury's way out by gaze does what back does: out of the room, to the lobby, and the other sees it go.</summary>
    [Fact]
    public void LeavingTheMatchFromTheArmouryTakesThePlayerToTheLobby()
    {
        var board = On(_me, () => GameObject.Find("Armoury"))!;
        var leave = board.GetComponentsInChildren<Button>().Single(b => b.Name == MatchMapScene.LeaveButton);
        // Invokes the click directly, so this test covers what the button does; resting the gaze
        // until it clicks is covered by the rifle test.
        On(_me, () => leave.OnClick.Invoke());
        Assert.True(_room.StepUntil(() => _me.Scenes.ActiveScene.Name == SceneNames.MatchLobby, 120), "still at " + _me.Scenes.ActiveScene.Name);
        Assert.Equal(-1, Me.localRoomPlayerNumber);
        Assert.False(_me.Services.Get<IGamesClient>()!.IsRoomConnected());
    }

    [Fact]
    public void TheGazeRestingOnAGunOfTheArmouryBySpawnPointSwitchesTheCharacterWhichTheOthersSeeChange()
    {
        var board = On(_me, () => GameObject.Find("Armoury"))!;
        var spawn = MatchMapScene.SpawnPoints[Me.localGamePlayerNumber];
        Assert.InRange(Vector3.Distance(board.Transform.Position, spawn), 2f, 3.5f);
        var rifle = board.GetComponentsInChildren<Button>().Single(b => b.Name == "Rifle");
        // The player object and its number are held now because the switch destroys this player,
        // and its destruction is the sign that the dwell has clicked.
        var before = Me.localPlayer!;
        var mine = Me.localGamePlayerNumber;
        _room.Step(30);
        Assert.Equal(MultiplayerController.CHAR_TYPE_PISTOL, Controller(_other).remoteCharacterObjects[mine]!.GetComponent<RemoteCharacterController>()!.characterType);

        On(_me, () =>
        {
            // The centre of view onto the button, from the eye the rig has now.
            var viewer = VrViewer.Of(_me);
            var camera = Camera.MainOf(_me)!;
            var corners = new Vector3[4];
            rifle.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            // Corners 0 and 2 lie diagonally opposite, so their mean is the button's centre.
            var toward = ((corners[0] + corners[2]) / 2f) - camera.Transform.Position;
            var yaw = MathF.Atan2(toward.X, toward.Z) * Mathf.Rad2Deg;
            // Pitch counts downward, hence the minus: a button one metre below the eye and one
            // metre away gives +45 degrees.
            var pitch = -MathF.Atan2(toward.Y, new Vector2(toward.X, toward.Z).Length()) * Mathf.Rad2Deg;
            // Turn takes changes, not target angles. DeltaAngle picks the short way round, so
            // going from yaw 350 to 10 is +20 and not -340.
            viewer.Turn(Mathf.DeltaAngle(viewer.Yaw, yaw), pitch - viewer.Pitch);
        });
        Assert.True(_room.StepUntil(() => before.IsDestroyed, 120), "the dwell did not click the rifle");
        _room.Step(2);
        // The switch also destroys the clicked button, so the buttons must be fetched from the
        // board again before looking for the next gun.
        Assert.True(rifle.IsDestroyed);
        Assert.Equal(MultiplayerController.CHAR_TYPE_RIFLE, Me.localPlayer!.GetComponent<TessaChanControlScriptWithRgidBody>()!.characterType);
        Assert.Contains(board.GetComponentsInChildren<Button>(), b => b.Name == "Sniper");
        // The remote object can be missing or without its controller while it is being replaced,
        // so the condition tolerates null and simply keeps stepping.
        Assert.True(_room.StepUntil(() => Controller(_other).remoteCharacterObjects[mine]?.GetComponent<RemoteCharacterController>()?.characterType == MultiplayerController.CHAR_TYPE_RIFLE, 60));
    }

    /// <summary>Whichever armoury button the gaze rests on, the line in the view stays below the board, not over its buttons.</summary>
    [Fact]
    public void TheLineInTheViewStaysClearOfTheArmouryWhileItIsUsed()
    {
        var board = On(_me, () => GameObject.Find("Armoury"))!;
        var canvas = board.GetComponent<RectTransform>()!;
        // The buttons are collected once, and a completed dwell would destroy them, as the rifle
        // test shows. Keep the stay on each one short.
        foreach (var button in board.GetComponentsInChildren<Button>())
        {
            On(_me, () =>
            {
                var viewer = VrViewer.Of(_me);
                var eye = Camera.MainOf(_me)!.Transform.Position;
                var corners = new Vector3[4];
                button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
                var (yaw, pitch) = Angles((corners[0] + corners[2]) / 2f - eye);
                viewer.Turn(Mathf.DeltaAngle(viewer.Yaw, yaw), pitch - viewer.Pitch);
            });
            _room.Step(2);
            On(_me, () =>
            {
                var camera = Camera.MainOf(_me)!.Transform;
                var corners = new Vector3[4];
                canvas.GetWorldCorners(corners);
                // Pitch grows downward, so the largest corner value is the board's lowest edge.
                // With that edge at 20 degrees, the line must sit below 21.5.
                var boardBottom = corners.Max(c => Angles(c - camera.Position).Pitch);
                var hud = Angles(GameObject.Find("Hud")!.Transform.Position - camera.Position).Pitch;
                Assert.True(hud > boardBottom + 1.5f, $"looking at {button.Name}, the line is {hud:0.0} degrees down and the board's foot {boardBottom:0.0}");
            });
        }

        // Yaw from forward and pitch down, in degrees, of a direction.
        static (float Yaw, float Pitch) Angles(Vector3 d) =>
            (MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Mathf.Rad2Deg);
    }

    [Fact]
    public void DamageForAPlayerWithoutAKnownIdIsLoggedAndStillSent()
    {
        // Without an id the sender cannot name the target client, so it logs the error on its own
        // side, yet the message must still reach the other device.
        Me.clientId[_n] = null;
        _room.Logs[1].Clear();
        On(_me, () => Me.SendDamage(_n, 5f));
        _room.Step(5);
        Assert.Contains($"Error: Client Id not found ({_n})", _room.Logs[0].Messages);
        Assert.Contains("tag: inflictDamage", _room.Logs[1].Messages);
    }

    [Fact]
    public void WithBroadcastOffNothingIsSentAndTheTimerStands()
    {
        var other = Controller(_other);
        // Sampled after the constructor has switched broadcasting off, so both the timer and the
        // last received time must be unchanged 20 steps later.
        var timer = other.broadcastTimer;
        var last = Me.latestPlayerDatas[_n]?.time;
        _room.Step(20);
        Assert.Equal(timer, other.broadcastTimer);
        Assert.Equal(last, Me.latestPlayerDatas[_n]?.time);
    }

    [Fact]
    public void DamageKillsOnlyItsPlayerWhoseDeathEndsTheDeathmatchRoundForTheOther()
    {
        // The victim's death travels in its player records, so the broadcast silenced by the
        // constructor has to be on again before anyone dies.
        On(_other, () => Controller(_other).SetBroadcast(true));
        // Game player numbers need not follow device order, so the attacker is looked up by
        // number. Game player 0 is the one that ends the round when the death animation reaches
        // it.
        var gp0 = Controller(_me).localGamePlayerNumber == 0 ? _me : _other;
        var victim = gp0 == _me ? _other : _me;
        var winner = Controller(gp0).localGamePlayerNumber;
        On(gp0, () => Controller(gp0).SendDamage(Controller(victim).localGamePlayerNumber, 60f));
        _room.Step(5);
        // One hit of 60 leaves the victim at 40 of 100, and the attacker's own health must not
        // change. The second hit of 60 is then enough to kill.
        Assert.Equal(40f, Controller(victim).localPlayer!.GetComponent<PlayerCombat>()!.health);
        Assert.Equal(PlayerCombat.MaxHealth, Controller(gp0).localPlayer!.GetComponent<PlayerCombat>()!.health);

        var ends = new List<EndRoundData>();
        // Subscribed before the fatal hit so that the end of the round cannot be missed. It
        // listens on the victim's device, so the result must have travelled there from game player
        // 0.
        Controller(victim).RoundEnded += ends.Add;
        On(gp0, () => Controller(gp0).SendDamage(Controller(victim).localGamePlayerNumber, 60f));
        Assert.True(_room.StepUntil(() => ends.Count == 1, 300), "the death animation reaches game player 0 and ends the round");
        Assert.Equal(MultiplayerController.ANIM_DEAD, Controller(victim).localAnimationState);
        Assert.Equal(winner, ends[0].winner);

        // Five seconds later every device is back in the lobby.
        Assert.True(_room.StepUntil(() => _room.Devices.All(d => Controller(d).localRoomPlayerNumber == -1 && MatchScenes.InLobby(d)), 400));
    }
}
