/*
 * Puts an incoming challenge to the player and then waits for the race that follows. OnEnable
 * clears the state; Update takes the pending invitation from InvitationManager, shows who sent it,
 * and leaves for the main menu when there is none to answer. OnAccept and OnDecline give the one
 * answer each opening allows. Update also follows the current race's state, to the playing panel
 * or back to the menu.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>The invitation panel: who is challenging, accept or decline, then follows the race it joins.</summary>
public sealed class InvitationEvents : Behaviour
{
    /// <summary>
    /// Held apart from the manager's own reference, so that it outlasts the manager being cleared
    /// on an answer.
    /// </summary>
    private Invitation? inv;
    /// <summary>
    /// Set by the first answer: later presses do nothing, and a missing invitation no longer sends
    /// the player to the menu.
    /// </summary>
    private bool processed;
    private string? inviterName;

    /// <summary>The panel's message line.</summary>
    public Text? message { get; set; }

    public Invitation? Invitation => inv;

    public void OnAccept()
    {
        if (processed || inv is null)
        {
            return;
        }

        processed = true;
        // The main menu reopens this panel while the manager holds an invitation, so it is emptied
        // here; inv still has the id for the next call.
        InvitationManager.Instance.Clear();
        RaceManager.AcceptInvitation(inv.InvitationId);
        Log.Info("Accepted! RaceManager state is now " + RaceManager.Instance?.State);
    }

    public void OnDecline()
    {
        if (processed)
        {
            return;
        }

        processed = true;
        InvitationManager.Instance.DeclineInvitation();
        NavigationUtil.ShowMainMenu();
    }

    /// <summary>Each opening of the panel answers the invitation pending then.</summary>
    protected override void OnEnable()
    {
        inv = null;
        processed = false;
        inviterName = null;
    }

    protected override void Update()
    {
        if (!processed && InvitationManager.Instance.ForgetIfWithdrawn())
        {
            // The inviter gave up or the invitation timed out: nothing to answer any more.
            inv = null;
        }

        // An invitation already held stays, even if a newer one has reached the manager.
        inv ??= InvitationManager.Instance.Invitation;
        if (inv is null && !processed)
        {
            Log.Info("No Invite -- back to main");
            NavigationUtil.ShowMainMenu();
            return;
        }

        if (inviterName is null && inv is not null)
        {
            // Once set, the name also marks the challenge line as written, so later frames don't
            // put it back over "Setting up Race...".
            inviterName = string.IsNullOrWhiteSpace(inv.InviterDisplayName) ? "Someone" : inv.InviterDisplayName;
            SetMessage(inviterName + " is challenging you to a quiz race!");
        }

        var race = RaceManager.Instance;
        if (race is null)
        {
            return;
        }

        switch (race.State)
        {
            case RaceState.SettingUp:
                // A quick match still waiting keeps the challenge on screen until it is answered.
                if (processed)
                {
                    SetMessage("Setting up Race...");
                }

                break;
            case RaceState.Playing:
                NavigationUtil.ShowPlayingPanel();
                break;
            case RaceState.Finished:
                Log.Info("Finished-- back to main");
                NavigationUtil.ShowMainMenu();
                break;
            case RaceState.SetupFailed:
                Log.Info("Failed -- back to main");
                NavigationUtil.ShowMainMenu();
                break;
            case RaceState.Aborted:
                Log.Info("Aborted -- back to main");
                NavigationUtil.ShowMainMenu();
                break;
        }
    }

    private void SetMessage(string text)
    {
        if (message is not null)
        {
            message.Value = text;
        }
    }
}
