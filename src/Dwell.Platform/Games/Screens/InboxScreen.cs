/*
 * Holds the state behind the invitation inbox, including the listener that waits for a room. Open
 * stores the listener and shows the screen; Accept, Cancel and Dismiss end the wait by closing
 * first and then passing the listener to the client, to join or to hear a failure. Decline and
 * Changed leave it waiting and have the screen redrawn.
 */
namespace Dwell.Platform.Games.Screens;

/// <summary>The invitation inbox: the pending invitations with accept and decline, and close.</summary>
public sealed class InboxScreen : GamesScreen
{
    private IRoomListener? _listener;

    internal InboxScreen(GamesScreens owner, GamesClient client)
        : base(owner, client)
    {
    }

    public override string Title => "Invitations";

    public IReadOnlyList<Invitation> Invitations => Client.PendingInvitations;

    public void Accept(string invitationId)
    {
        if (!IsOpen || _listener is null || !Invitations.Any(i => i.InvitationId == invitationId))
        {
            return;
        }

        // Close clears the field, so the listener is copied first; a second Accept then finds the
        // screen closed and does nothing.
        var listener = _listener;
        Close();
        Client.AcceptInvitation(invitationId, listener);
    }

    /// <summary>Declines one invitation; the inbox stays open for the others.</summary>
    public void Decline(string invitationId)
    {
        if (IsOpen)
        {
            Client.DeclineInvitation(invitationId);
            Owner.Notify();
        }
    }

    /// <summary>Closes without accepting; the waiting listener hears a failed set-up.</summary>
    public void Cancel()
    {
        if (!IsOpen || _listener is null)
        {
            return;
        }

        var listener = _listener;
        Close();
        Client.FailRoomSetupFromScreen(listener, "the inbox was closed without accepting");
    }

    internal void Open(IRoomListener listener)
    {
        _listener = listener;
        Show();
    }

    internal void Changed()
    {
        if (IsOpen)
        {
            Owner.Notify();
        }
    }

    /// <summary>
    /// Unlike Cancel, this goes ahead even when the screen is not open; with no listener held, no
    /// failure is reported.
    /// </summary>
    internal override void Dismiss()
    {
        var listener = _listener;
        Close();
        if (listener is not null)
        {
            Client.FailRoomSetupFromScreen(listener, "signed out");
        }
    }

    private void Close()
    {
        _listener = null;
        Hide();
    }
}
