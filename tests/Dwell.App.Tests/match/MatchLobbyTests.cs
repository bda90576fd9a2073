/*
 * Plays the lobby protocol from invitation to game start and checks the tables that every device
 * ends up with. Most tests build LobbyDevices, bring everyone into a room with MeetInRoom, act
 * through each device's MultiplayerController, and step until the messages have arrived. State is
 * read from controller tables, the lobby screen and captured logs. Room player numbers, given on
 * joining, differ from game player numbers, given at the start, and the tables change from the
 * first order to the second at that point. A second class repeats the path with one person and
 * bots.
 */
using Dwell.App.Match;
using Dwell.Engine;
using static Dwell.App.Tests.Match.LobbyDevices;

namespace Dwell.App.Tests.Match;

/// <summary>Two and four devices through the room handshakes, teams and game start, over the in-process service.</summary>
public sealed class MatchLobbyTests
{
    private const uint Team = MultiplayerController.GAMEMODE_TEAM;
    private const uint Deathmatch = MultiplayerController.GAMEMODE_DEATHMATCH;

    [Theory]
    [InlineData(2, Team)]
    [InlineData(4, Team)]
    [InlineData(3, Deathmatch)]
    public void JoinersGetTheirNumbersThenTheIntroductionAndEveryDeviceKnowsEveryMember(int capacity, uint mode)
    {
        using var room = new LobbyDevices(capacity);
        room.MeetInRoom(mode);

        for (var i = 0; i < capacity; i++)
        {
            var m = Controller(room[i]);
            Assert.Equal(i, m.localRoomPlayerNumber);
            Assert.Equal(capacity, m.playersName.Length);
            Assert.Equal(room.Devices.Select(d => d.Name), m.playersName);
            // In team mode everyone begins in team 1; in deathmatch the entries stay at -1,
            // meaning no team.
            Assert.Equal(Enumerable.Repeat(mode == Team ? 1 : -1, capacity), m.playersTeamNumber);
            Assert.Equal(room.Devices.Skip(1).Select(d => Client(d).GetSelf()!.ParticipantId), m.clientId.Skip(1));
        }

        // Room player 0 fills in its own entry and never asks itself for admission.
        Assert.DoesNotContain(room.Logs[0].Messages, l => l == "Send REQ_INIT_ROOM");
        var last = capacity - 1;
        // The introduction describes the whole room, so a joiner must have its own number and
        // table sizes first. LineOf gives the first match, which makes the two positions
        // comparable.
        var res = room.LineOf(last, "tag: resInitRoom");
        var intro = room.LineOf(last, "tag: roomIntroduction");
        Assert.True(res >= 0 && intro > res, "the last joiner applies resInitRoom before roomIntroduction");

        // Room player 0 does not know its own id until the game starts; the introduction carries null for it.
        Assert.Null(Controller(room[last]).clientId[0]);
        Assert.Contains(room.Logs[last].Messages, l => l.StartsWith("playersAvatar [0] == null)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the last press coming from room player 0 itself and from a guest, since the first is
    /// a local call and the second a message.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 0)]
    [InlineData(4, 2)]
    public void TheGameStartsOnRoomPlayer0WhenTheLastPlayerPressesReadyOwnOrRemote(int capacity, int last)
    {
        using var room = new LobbyDevices(capacity);
        room.MeetInRoom(Deathmatch);
        foreach (var i in Enumerable.Range(0, capacity).Where(i => i != last))
        {
            On(room[i], () => Controller(room[i]).SendReady());
        }

        // One second of frames with one player missing must leave every game number at -1, which
        // shows that the game does not start early.
        room.Step(30);
        Assert.All(room.Devices, d => Assert.Equal(-1, Controller(d).localGamePlayerNumber));
        Assert.False(On(room[0], () => Controller(room[0]).IsAllReady()));

        On(room[last], () => Controller(room[last]).SendReady());
        Assert.True(room.StepUntil(() => room.Devices.All(d => Controller(d).localGamePlayerNumber >= 0 && d.Scenes.ActiveScene.BuildIndex == 1)));
        // The numbers are sorted before comparing because the deathmatch shuffle may hand them out
        // in any order; they only have to be 0 to capacity - 1 without gaps or repeats.
        Assert.Equal(Enumerable.Range(0, capacity), room.Devices.Select(d => Controller(d).localGamePlayerNumber).Order());
        Assert.Single(room.Logs[0].Messages, l => l == "gameMode == GAMEMODE_DEATHMATCH");
    }

    [Fact]
    public void TeamsOneTwoOneTwoGiveSlotsZeroFourOneFiveAndGameNumbersZeroTwoOneThree()
    {
        using var room = new LobbyDevices(4);
        room.MeetInRoom(Team);
        // Room players 1 and 3 move, so the teams alternate and game order has to differ from room
        // order; teams of 1, 1, 2, 2 would hide a mistake in the renumbering.
        foreach (var i in new[] { 1, 3 })
        {
            On(room[i], () => Controller(room[i]).SwitchTeam());
        }

        Assert.True(room.StepUntil(() => room.Devices.All(d => Controller(d).playersTeamNumber.SequenceEqual([1, 2, 1, 2]))));
        // Team 1 fills slots from 0 and team 2 from 4, each in room order, so teams 1, 2, 1, 2 get
        // slots 0, 4, 1, 5.
        Assert.All(room.Devices, d => Assert.Equal([0, 4, 1, 5], Controller(d).tempGamePlayerNum));
        Assert.True(On(room[0], () => Ui(room[0]).startBtn!.ActiveSelf));

        // Ids are collected in room order before the start, for looking up the new numbers once
        // the tables have been rearranged.
        var ids = room.Devices.Select(d => Client(d).GetSelf()!.ParticipantId).ToArray();
        On(room[0], () => Controller(room[0]).SendFinishSelectTeam());
        Assert.True(room.StepUntil(() => room.Devices.All(d => Ui(d).uiState == RoomSetupUiController.STATE_VR_READY)));
        foreach (var d in room.Devices)
        {
            On(d, () => Controller(d).SendReady());
        }

        Assert.True(room.StepUntil(() => room.Devices.All(d => Controller(d).localGamePlayerNumber >= 0)));
        // Slots become game numbers by rank: 0, 1, 4, 5 turn into 0, 1, 2, 3, so the room order 0,
        // 4, 1, 5 reads 0, 2, 1, 3.
        Assert.Equal([0, 2, 1, 3], room.Devices.Select(d => Controller(d).localGamePlayerNumber));
        Assert.Contains("i=1 tempGamePlayerNum=4 team=2 clientTeamNumAndGamePlayerNum[1,1]=2", room.Logs[0].Messages);
        foreach (var d in room.Devices)
        {
            var m = Controller(d);
            // The tables are now indexed by game number: room players 0 and 2 come first as team
            // 1, then 1 and 3 as team 2.
            Assert.Equal([1, 1, 2, 2], m.playersTeamNumber);
            Assert.Equal("Player 1,Player 3,Player 2,Player 4", string.Join(",", m.playersName));

            // The tables are in game order now: an id gives its game player number.
            Assert.Equal([0, 2, 1, 3], ids.Select(id => On(d, () => m.GetPlayerNumber(id))));
        }
    }

    [Fact]
    public void AfterFinishSelectTeamRoomPlayer0RefusesTeamChanges()
    {
        using var room = new LobbyDevices(2);
        room.MeetInRoom(Team);
        On(room[1], () => Controller(room[1]).SwitchTeam());
        // The teams must be even first, or room player 0 could not finish the selection.
        Assert.True(room.StepUntil(() => Controller(room[0]).playersTeamNumber.SequenceEqual([1, 2])));
        On(room[0], () => Controller(room[0]).SendFinishSelectTeam());
        Assert.True(room.StepUntil(() => Ui(room[1]).uiState == RoomSetupUiController.STATE_VR_READY));

        // Both a guest's request and room player 0's own change are tried, as they reach the rule
        // by different ways. After one second both tables are unchanged, and the guest has
        // received no answer since the selection closed.
        On(room[1], () => Controller(room[1]).SwitchTeam());
        On(room[0], () => Controller(room[0]).SwitchTeam());
        room.Step(30);
        Assert.All(room.Devices, d => Assert.Equal([1, 2], Controller(d).playersTeamNumber));
        Assert.DoesNotContain(room.Logs[1].Messages.SkipWhile(l => l != "tag: finishSelectTeam"), l => l == "tag: resSwitchTeam");
    }

    [Fact]
    public void UnevenTeamsKeepTheStartButtonHiddenAndAForcedStartStopsAtTheSlotRule()
    {
        using var room = new LobbyDevices(2);
        room.MeetInRoom(Team);
        // Both players are still in team 1, so the button stays hidden, and calling the same
        // action directly is turned down as well.
        Assert.False(On(room[0], () => Ui(room[0]).startBtn!.ActiveSelf));
        On(room[0], () => Controller(room[0]).SendFinishSelectTeam());
        Assert.Contains("Team not balance", room.Logs[0].Messages);
        Assert.Equal(RoomSetupUiController.STATE_SELECT_TEAM, Ui(room[0]).uiState);

        // Clearing the guest's log makes the last check cover only what the forced start sends.
        room.Logs[1].Clear();
        // Skips the team screen and asks for the start directly. The slots then do not form two
        // even teams, so room player 0 stops before it sends any game numbers.
        On(room[0], () => Controller(room[0]).SendInitGame());
        room.Step(10);
        Assert.Contains("Error: unmatch tempGamePlayerNum. Is team balance ?", room.Logs[0].Messages);
        Assert.All(room.Devices, d => Assert.Equal(-1, Controller(d).localGamePlayerNumber));
        Assert.DoesNotContain("tag: resInitGame", room.Logs[1].Messages);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheDeathmatchShuffleIsTheSameOnEveryDevice(int capacity)
    {
        // Collects the game number that room player 0 gets under each of six seeds. Agreement
        // between devices alone would also hold if no shuffling took place, so more than one
        // distinct number is required at the end.
        var firsts = new HashSet<int>();
        for (var seed = 1; seed <= 6; seed++)
        {
            // Start returns the running simulation, which is what the using declaration disposes
            // before the next seed.
            using var run = new MatchLobbySimulation { Devices = capacity, Mode = Deathmatch, Seed = seed }.Start();
            Assert.True(run.Started);
            Assert.True(run.Agree(out var reason), reason);
            firsts.Add(MatchLobbySimulation.Controller(run.Devices[0])!.localGamePlayerNumber);
        }

        // Room player 0 need not become game player 0.
        Assert.True(firsts.Count > 1);
    }

    [Theory]
    [InlineData(2, Team)]
    [InlineData(4, Team)]
    [InlineData(4, Deathmatch)]
    public void TheLobbySimulationStartsTheGameAndEveryDeviceAgrees(int devices, uint mode)
    {
        using var run = new MatchLobbySimulation { Devices = devices, Mode = mode, Seed = 7 }.Start();
        Assert.True(run.Started);
        Assert.True(run.Agree(out var reason), reason);
        // Each device's table line must also name map 1 and begin its team list at index 0.
        Assert.All(run.Tables(), line => Assert.Contains(", map 1; teams [0] ", line, StringComparison.Ordinal));
    }

    [Fact]
    public void LeavingBeforeTheGameTellsTheOthersByRoomNumberAndResetsTheLeaver()
    {
        using var room = new LobbyDevices(3);
        room.MeetInRoom(Deathmatch);
        // The last room player leaves, so the numbers of those who stay are not affected.
        On(room[2], () => Controller(room[2]).LeaveRoom());
        room.Step(20);

        var leaver = Controller(room[2]);
        // The leaver goes back to its state outside a room: no room number, no game number, map 0
        // and the index screen.
        Assert.Equal((-1, -1, 0), (leaver.localRoomPlayerNumber, leaver.localGamePlayerNumber, leaver.map));
        Assert.Equal(RoomSetupUiController.STATE_INDEX, Ui(room[2]).uiState);
        Assert.False(Client(room[2]).IsRoomConnected());
        foreach (var i in new[] { 0, 1 })
        {
            // The others learn of it through a message, and taking it in must not log an error.
            Assert.Contains("tag: reqLeaveRoom", room.Logs[i].Messages);
            Assert.DoesNotContain(room.Logs[i].Lines, l => l.Level == LogLevel.Error);

            // Before the game a departure removes nothing from the tables.
            Assert.Equal("Player 3", Controller(room[i]).playersName[2]);
        }
    }

    [Fact]
    public void AJoinRequestBeyondCapacityChangesNothing()
    {
        using var room = new LobbyDevices(2);
        room.MeetInRoom(Deathmatch);
        var host = Controller(room[0]);
        // The tables are joined into strings because a reference to an array would show later
        // changes too, and the comparison would then prove nothing.
        var before = (host.playerCount, string.Join(",", host.clientId), string.Join(",", host.playersName));
        // The request is handed straight to the dispatcher under an unknown sender id, because the
        // service has no third device to send it. The room of two is full, so it must be refused
        // with an error line that names the sender.
        On(room[0], () => host.Dispatcher.Dispatch(PayloadWrapper.Build(MatchTags.REQ_INIT_ROOM, new ReqInitRoomData("Intruder", "http://x/a.png")), "p-extra"));

        Assert.Equal(before, (host.playerCount, string.Join(",", host.clientId), string.Join(",", host.playersName)));
        Assert.Contains(room.Logs[0].Lines, l => l.Level == LogLevel.Error && l.Message.Contains("request from p-extra refused", StringComparison.Ordinal));
    }

    [Fact]
    public void PeersDisconnectingBeforeTheGameRemoveNothingAndABadNumberOnlyLogs()
    {
        using var room = new LobbyDevices(2);
        room.MeetInRoom(Deathmatch);
        var host = Controller(room[0]);
        // The disconnect callback is called directly with the guest's id, without a real loss of
        // connection. Before the start it must leave the guest's name in place.
        On(room[0], () => host.OnPeersDisconnected([host.clientId[1]!]));
        Assert.Equal("Player 2", host.playersName[1]);
        Assert.DoesNotContain(room.Logs[0].Messages, l => l.StartsWith("Error in RemovePlayerFromGame", StringComparison.Ordinal));

        // A number of -1 is outside the tables; the call logs the error with the number and does
        // not throw.
        On(room[0], () => host.RemovePlayerFromGame(-1));
        Assert.Contains(room.Logs[0].Messages, l => l.StartsWith("Error in RemovePlayerFromGame(-1)\n", StringComparison.Ordinal));
    }
}

/// <summary>One person with bots: the bots sign in, accept the invitation, even the teams and press ready.</summary>
public sealed class MatchBotsTests
{
    [Theory]
    [InlineData(4, MultiplayerController.GAMEMODE_TEAM)]
    [InlineData(3, MultiplayerController.GAMEMODE_DEATHMATCH)]
    public void APersonWithBotsReachesTheGameStartThroughTheLobby(int capacity, uint mode)
    {
        // Only the person is in room.Devices. The bots have devices of their own, listed in
        // bots.Devices, so waits and checks on everyone have to append the person to that list.
        using var room = new LobbyDevices(1);
        var person = room[0];
        var bots = On(person, () => MatchBots.Of(person));
        // Counting from 1 leaves one seat for the person: a capacity of 4 needs three bots.
        for (var i = 1; i < capacity; i++)
        {
            Assert.NotNull(On(person, () => bots.AddBot()));
        }

        Assert.True(room.StepUntil(() => bots.Devices.All(d => Client(d).IsAuthenticated)));
        On(person, () => Controller(person).CreateRoomWithInvite(capacity, mode));
        var picker = Client(person).Screens.InvitationPicker;
        Assert.True(room.StepUntil(() => picker.IsOpen && !picker.Loading && picker.Players.Count == capacity - 1));
        foreach (var p in picker.Players)
        {
            picker.Toggle(p.PlayerId);
        }

        On(person, picker.Confirm);
        if (mode == MultiplayerController.GAMEMODE_TEAM)
        {
            // The person never switches, so balance can come only from the bots; with four players
            // two of them must move to team 2.
            Assert.True(room.StepUntil(() => Ui(person).uiState == RoomSetupUiController.STATE_SELECT_TEAM && Controller(person).IsTeamBalance()), "the bots even the teams");
            Assert.True(Ui(person).startBtn!.ActiveSelf);
            On(person, () => Controller(person).SendFinishSelectTeam());
        }

        Assert.True(room.StepUntil(() => Ui(person).uiState == RoomSetupUiController.STATE_VR_READY));
        // The person has not pressed yet, so capacity - 1 ready marks stand for all the bots. The
        // person's own press below is then the last one and starts the game.
        Assert.True(room.StepUntil(() => Controller(person).playersReady.Count(r => r) == capacity - 1), "every bot presses ready");
        On(person, () => Controller(person).SendReady());
        Assert.True(room.StepUntil(() => bots.Devices.Append(person).All(d => Controller(d).localGamePlayerNumber >= 0 && d.Scenes.ActiveScene.BuildIndex == 1)));
        // Each device's teams and names become one string, so a single distinct value means that
        // all devices hold the same tables.
        var tables = bots.Devices.Append(person).Select(d => string.Join(",", Controller(d).playersTeamNumber) + "/" + string.Join(",", Controller(d).playersName)).Distinct();
        Assert.Single(tables);
    }

    /// <summary>
    /// A round begins with no shot and no grenade for its first seconds, so a person can get their bearings; on the
    /// street the two spawn points see each other, and the bot's first hit still comes, only not at once.
    /// </summary>
    [Theory]
    [InlineData(1, "tag: " + MatchTags.HAND_GRENADE, MatchBot.FirstGrenadeAfter)]
    [InlineData(3, "hit for ", MatchBot.FirstShotAfter + MatchBot.ReactionTime)]
    public void ABotHoldsItsFireInTheFirstSecondsOfARound(int map, string logged, float quietFor)
    {
        using var room = new LobbyDevices(1);
        var person = room[0];
        var bots = On(person, () => MatchBots.Of(person));
        On(person, () => bots.AddBot());
        Assert.True(room.StepUntil(() => bots.Devices.All(d => Client(d).IsAuthenticated)));
        // The map is chosen before the room is created, because the bot's behaviour checked here
        // depends on it.
        Controller(person).map = map;
        On(person, () => Controller(person).CreateRoomWithInvite(2, MultiplayerController.GAMEMODE_DEATHMATCH));
        var picker = Client(person).Screens.InvitationPicker;
        Assert.True(room.StepUntil(() => picker.IsOpen && !picker.Loading && picker.Players.Count == 1));
        picker.Toggle(picker.Players[0].PlayerId);
        On(person, picker.Confirm);
        // One ready mark is the bot's, so the person's press completes the pair.
        Assert.True(room.StepUntil(() => Controller(person).playersReady.Count(r => r) == 1));
        On(person, () => Controller(person).SendReady());
        Assert.True(room.StepUntil(() => Controller(person).isGameStart));

        // Counts lines in the person's own log. For the grenade case that is the tag line of the
        // received message, for the shot case the line that begins with the hit.
        int Count() => room.Logs[0].Messages.Count(l => l.StartsWith(logged, StringComparison.Ordinal));
        // Stops 0.2 seconds short of the quiet time, so rounding to whole frames cannot run into
        // the first permitted shot. A quiet time of 3 seconds would mean about 84 frames.
        room.Step((int)((quietFor - 0.2f) / LobbyDevices.Frame));
        Assert.Equal(0, Count());
        // Only the case where the spawn points see each other goes on to expect a hit, within 20
        // seconds or about 600 frames. Silence alone would also come from a bot that never fires.
        if (map == 3)
        {
            Assert.True(room.StepUntil(() => Count() > 0, (int)(20f / LobbyDevices.Frame)), "the bot shoots once the first seconds are over");
        }
    }

    [Fact]
    public void BotsStayThroughTheMatchScenesAndSignOutWhenThePersonLeavesIt()
    {
        using var room = new LobbyDevices(1);
        var person = room[0];
        var bots = On(person, () => MatchBots.Of(person));
        On(person, () => bots.AddBot());
        On(person, () => bots.AddBot());
        Assert.True(room.StepUntil(() => bots.Devices.All(d => Client(d).IsAuthenticated)));
        // Two bots and the person are signed in at the service.
        Assert.Equal(3, room.Service.PlayerCount);

        // Loading a match scene counts as staying in the match, so both bots and their sign-ins
        // remain.
        On(person, () => person.Scenes.LoadScene(global::Dwell.App.Scenes.SceneNames.MatchVillage));
        room.Step(5);
        Assert.Equal((2, 3), (bots.Count, room.Service.PlayerCount));

        // The menu lies outside the match scenes: the bots are removed and signed out, which
        // leaves the person as the one player on the service, and the log records it.
        On(person, () => person.Scenes.LoadScene(global::Dwell.App.Scenes.SceneNames.Menu));
        room.Step(5);
        Assert.Equal((0, 1), (bots.Count, room.Service.PlayerCount));
        Assert.Contains(room.Logs[0].Messages, l => l.StartsWith("the match was left: bots ", StringComparison.Ordinal));
    }
}
