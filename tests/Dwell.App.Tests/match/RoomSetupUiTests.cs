/*
 * Drives the room setup screens on a single lobby device and checks which elements are active
 * after each call. On carries an action out for the device, and the assertions then read the
 * controller's public fields. The tests cover the state table, the back button, the filling of
 * team panels, and the link between those fields and the positions of objects in the board's tree.
 */
using Dwell.App.Match;
using Dwell.Engine;
using static Dwell.App.Tests.Match.LobbyDevices;

namespace Dwell.App.Tests.Match;

/// <summary>The lobby's screens on one device: states, back targets and the team panels.</summary>
public sealed class RoomSetupUiTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// device, and Dispose releases it.
    /// </summary>
    private readonly LobbyDevices _room = new(1);

    public void Dispose() => _room.Dispose();

    private RoomSetupUiController Ui => LobbyDevices.Ui(_room[0]);

    /// <summary>
    /// The position in this array is the state number, which lets the tests compare all eight
    /// screens with one sequence.
    /// </summary>
    private GameObject?[] Screens => [Ui.ui0, Ui.ui1, Ui.ui2, Ui.ui3, Ui.ui4, Ui.ui5, Ui.ui6, Ui.ui7];

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(4, false, true)]
    [InlineData(5, false, true)]
    [InlineData(6, false, false)]
    [InlineData(7, true, true)]
    public void EachStateShowsItsScreenWithTheTitleAndBackButtonsOfItsRow(int state, bool title, bool back)
    {
        On(_room[0], () => Ui.SetUiState(state));
        Assert.Equal(state, Ui.uiState);
        // Exactly one screen may be active: state 4 expects four times false, then true, then
        // three times false.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i == state), Screens.Select(s => s!.ActiveSelf));
        Assert.Equal((title, back), (Ui.title!.ActiveSelf, Ui.backBtns!.ActiveSelf));
    }

    [Fact]
    public void AnUnknownStateHidesEverythingLogsAndKeepsTheState()
    {
        On(_room[0], () => Ui.SetUiState(RoomSetupUiController.STATE_SELECT_MODE));
        // The states run from 0 to 7, so 8 is the first unknown one. A known state is set
        // beforehand to show that it is kept.
        On(_room[0], () => Ui.SetUiState(8));
        Assert.Equal(RoomSetupUiController.STATE_SELECT_MODE, Ui.uiState);
        Assert.All(Screens.Append(Ui.title).Append(Ui.backBtns), s => Assert.False(s!.ActiveSelf));
        Assert.Contains("Error: Not found ui state (8)", _room.Logs[0].Messages);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 7)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 1)]
    public void TheBackButtonGoesToTheScreenOfItsTable(int from, int to)
    {
        // Each row is a single step back; from 3 the rows lead through 2 and 7 to 1, and then to
        // 0.
        On(_room[0], () => Ui.SetUiState(from));
        On(_room[0], Ui.PreviousScreen);
        Assert.Equal(to, Ui.uiState);
    }

    [Fact]
    public void TheTeamScreenStartsEmptyAndTheRefreshFillsThePanelsOfThePresentSlots()
    {
        var match = Controller(_room[0]);
        On(_room[0], () =>
        {
            match.InitializeRoomCapacity(4);
            match.gameMode = MultiplayerController.GAMEMODE_TEAM;
            match.playersName = ["Ann", "Ben", "Cai", null];
            match.playersTeamNumber = [1, 1, 1, 2];
            match.tempGamePlayerNum = [0, 1, 2, 4];
            Ui.SetUiState(RoomSetupUiController.STATE_SELECT_TEAM);
        });
        // The order matters for the expected pattern below, where positions 0, 1, 2 and 4 light
        // up, the same numbers as in tempGamePlayerNum. The fourth slot has no name, yet its panel
        // p2 is shown.
        GameObject?[] panels = [Ui.p0, Ui.p1, Ui.px0, Ui.px1, Ui.p2, Ui.p3, Ui.px2, Ui.px3];
        Assert.All(panels.Append(Ui.startBtn), p => Assert.False(p!.ActiveSelf));

        On(_room[0], Ui.RefreshTeam);
        Assert.Equal([true, true, true, false, true, false, false, false], panels.Select(p => p!.ActiveSelf));

        // A third team-1 member (slot 2) is shown in px0; a name without a picture still shows.
        Assert.Equal("Cai", Ui.px0!.Transform.GetChild(1).GameObject.GetComponent<Dwell.Engine.UI.Text>()!.Value);
        // In a panel the picture is child 0 and the name child 1.
        Assert.Null(Ui.px0.Transform.GetChild(0).GameObject.GetComponent<Dwell.Engine.UI.Image>()!.Sprite);
        Assert.Same(Ui.GetNameAndAvatarPanel(RoomSetupUiController.TEAM_INDEX_PX0), Ui.px0);
        Assert.Null(Ui.GetNameAndAvatarPanel(8));
    }

    [Fact]
    public void TheFoundElementsFollowTheChildOrderOfTheBoard()
    {
        var root = Ui.Transform;
        var screens = root.GetChild(1);
        Assert.Same(root.GetChild(0).GameObject, Ui.title);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => screens.GetChild(i).GameObject), Screens);
        Assert.Same(screens.GetChild(8).GameObject, Ui.backBtns);
        var team = Ui.ui4!.Transform;
        // Child 5 of the team screen belongs to none of these fields, hence the gap between 4 and
        // 6. Inserting or reordering children shifts the lookup, and the name check below catches
        // panels that were swapped.
        Assert.Equal([1, 2, 3, 4, 6, 7, 8, 9, 10, 11], new[] { Ui.p0, Ui.p1, Ui.px0, Ui.px1, Ui.p2, Ui.p3, Ui.px2, Ui.px3, Ui.switchTeamBtn, Ui.startBtn }.Select(o => o!.Transform.GetSiblingIndex()));
        Assert.Equal(["p0", "p1", "px0", "px1", "p2", "p3", "px2", "px3"], new[] { Ui.p0, Ui.p1, Ui.px0, Ui.px1, Ui.p2, Ui.p3, Ui.px2, Ui.px3 }.Select(o => o!.Name));
        Assert.Same(team, Ui.startBtn!.Transform.Parent);
    }
}
