/*
 * Turns the inbox state into a panel of texts and buttons. Build lays out the rows and wires the
 * buttons to the screen's methods; Refresh rewrites only the two summary texts on that panel.
 * GamesScreenViews compares LayoutKey with the key of the built panel to choose between them.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.Platform.Games.Screens;

/// <summary>The inbox: a row per pending invitation with accept and decline, then close.</summary>
public sealed class InboxScreenView(InboxScreen screen) : GamesScreenView
{
    public const string AcceptButtonPrefix = "Accept ";
    public const string DeclineButtonPrefix = "Decline ";
    public const string CloseButton = "Close";

    /// <summary>Invitations shown at once, oldest first; the rest appear as these are answered.</summary>
    public const int MaxRows = 5;

    private ScreenPanel? _panel;

    public override GamesScreen Model => screen;

    /// <summary>
    /// With six pending, a seventh added at the end leaves the key alone; answering one of the
    /// first five brings the next in and forces a rebuild.
    /// </summary>
    public override string LayoutKey => "inbox:" + string.Join(",", Shown.Select(i => i.InvitationId));

    private IEnumerable<Invitation> Shown => screen.Invitations.Take(MaxRows);

    public override ScreenPanel Build(ScreenAnchor anchor)
    {
        var invitations = Shown.ToList();
        var rows = Math.Max(1, invitations.Count) + 1;
        _panel = ScreenPanel.Create("InboxScreen", screen.Title, rows, anchor);
        for (var i = 0; i < invitations.Count; i++)
        {
            // A fresh variable each pass: the click handlers run later, and capturing i would give
            // them all its final value.
            var id = invitations[i].InvitationId;
            _panel.AddText("From " + id, i, "From " + invitations[i].InviterDisplayName, x: -230, width: 480, fontSize: 32, anchor: TextAnchor.MiddleLeft);
            _panel.AddButton(AcceptButtonPrefix + id, "Accept", i, 150, 200, () => screen.Accept(id));
            _panel.AddButton(DeclineButtonPrefix + id, "Decline", i, 370, 200, () => screen.Decline(id));
        }

        if (invitations.Count == 0)
        {
            _panel.AddText("Empty", 0, "No invitations yet. They appear here as they arrive.", fontSize: 30);
        }

        _panel.AddButtonRow(rows - 1, (CloseButton, CloseButton, screen.Cancel));
        Refresh();
        return _panel;
    }

    public override void Refresh()
    {
        if (_panel is null)
        {
            return;
        }

        // Counts every pending invitation, not just those with rows: 7 gives "7 invitations" and
        // "showing the oldest 5".
        var count = screen.Invitations.Count;
        _panel.Info.Value = count == 1 ? "1 invitation" : $"{count} invitations";
        _panel.Status.Value = count > MaxRows ? $"showing the oldest {MaxRows}" : "Accept one to join its room";
    }
}
