/*
 * Draws the invitation picker as a panel and keeps it in step with its model. Build lays out one
 * button per shown player, or a single text when there is none, then a bottom row of actions, and
 * ends with Refresh to fill in the texts. Refresh rewrites only texts and the invite button's
 * state, on the controls Build stored, so a changed set of players needs another Build. Clicks go
 * straight to the screen model.
 */
using Dwell.Engine.UI;

namespace Dwell.Platform.Games.Screens;

/// <summary>The invitation picker: a row per signed-in player to pick or un-pick, then invite, refresh and cancel.</summary>
public sealed class InvitationPickerScreenView(InvitationPickerScreen screen) : GamesScreenView
{
    public const string PickButtonPrefix = "Pick ";
    public const string InviteButton = "Invite";
    public const string RefreshButton = "Refresh";
    public const string CancelButton = "Cancel";

    /// <summary>Rows of players shown at once; more signed-in players than this are left out.</summary>
    public const int MaxRows = 6;

    private readonly List<(PlayerInfo Player, Button Button)> _rows = [];
    private ScreenPanel? _panel;
    private Button? _invite;

    public override GamesScreen Model => screen;

    /// <summary>
    /// Names what Build would lay out: "picker:loading", "picker:" with nobody there, or
    /// "picker:a,b" for players a and b. Picks are left out because Refresh can show them on the
    /// same buttons.
    /// </summary>
    public override string LayoutKey =>
        "picker:" + (screen.Loading ? "loading" : string.Join(",", Shown.Select(p => p.PlayerId)));

    private IEnumerable<PlayerInfo> Shown => screen.Loading ? [] : screen.Players.Take(MaxRows);

    public override ScreenPanel Build(ScreenAnchor anchor)
    {
        var players = Shown.ToList();
        // An empty list still takes one row for its text, and the last row holds the actions: 0
        // players give 2 rows, 6 give 7.
        var rows = Math.Max(1, players.Count) + 1;
        _panel = ScreenPanel.Create("InvitationPickerScreen", screen.Title, rows, anchor);
        _rows.Clear();
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var button = _panel.AddButton(PickButtonPrefix + player.PlayerId, player.DisplayName, i, 0, 640, () => screen.Toggle(player.PlayerId));
            _rows.Add((player, button));
        }

        if (players.Count == 0)
        {
            _panel.AddText("Empty", 0, screen.Loading ? string.Empty : "Nobody else is signed in. Refresh when they are.", fontSize: 30);
        }

        var bottom = _panel.AddButtonRow(rows - 1, (InviteButton, InviteButton, screen.Confirm), (RefreshButton, RefreshButton, screen.Refresh), (CancelButton, CancelButton, screen.Cancel));
        _invite = bottom[0];
        Refresh();
        return _panel;
    }

    public override void Refresh()
    {
        if (_panel is null)
        {
            return;
        }

        var range = screen.MinOpponents == screen.MaxOpponents ? $"{screen.MinOpponents}" : $"{screen.MinOpponents} to {screen.MaxOpponents}";
        _panel.Info.Value = $"Pick {range} player{(screen.MaxOpponents == 1 ? string.Empty : "s")}";
        _panel.Status.Value = screen.Loading ? "Looking for signed-in players..." : $"{screen.Selected.Count} picked";
        foreach (var (player, button) in _rows)
        {
            ScreenPanel.SetLabel(button, (screen.IsSelected(player.PlayerId) ? "[x] " : "[  ] ") + player.DisplayName);
        }

        _invite!.Interactable = screen.CanConfirm;
    }
}
