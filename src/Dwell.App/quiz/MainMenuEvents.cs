/*
 * Starts races from the menu buttons and watches, frame by frame, what becomes of them. The button
 * handlers only ask RaceManager for a race; Update then reads its state, shows a status through
 * ShowStatus or moves on to the playing panel. An invitation held by InvitationManager goes before
 * the race: it is accepted at once or handed to the invitation panel, and the race is not looked
 * at in that frame.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>
/// The quiz's main menu: quick match, invite, inbox and sign out; it follows the current race from setting
/// up to playing, shows what went wrong, and takes incoming invitations.
/// </summary>
public sealed class MainMenuEvents : Behaviour
{
    public const float ERROR_STATUS_TIMEOUT = 10f;
    public const float INFO_STATUS_TIMEOUT = 2f;

    public const string WaitingStatus = "Waiting for opponents...";
    public const string SetupFailedStatus = "Game setup failed";
    public const string AbortedStatus = "Race Aborted.";

    /// <summary>
    /// Seconds until Update hides the status object; ShowStatus sets it anew for each message it
    /// displays.
    /// </summary>
    private float mStatusCountdown;
    private string? mStatusMsg;
    /// <summary>
    /// True from a quick match or inbox press until the race plays, finishes, fails or is aborted,
    /// or the player signs out. Meanwhile further presses of those two buttons are ignored.
    /// </summary>
    private bool processed;

    /// <summary>The status object: a backdrop image with a text inside (the first text found on or under it).</summary>
    public GameObject? statusText { get; set; }

    /// <summary>A line under the status that shows the room set-up percentage while waiting (optional).</summary>
    public Text? progressText { get; set; }

    public string? StatusMessage => mStatusMsg;

    public bool Processed => processed;

    public void OnQuickMatch()
    {
        if (processed)
        {
            return;
        }

        processed = true;
        RaceManager.CreateQuickGame();
    }

    public void OnInvite() => RaceManager.CreateWithInvitationScreen();

    public void OnInboxClicked()
    {
        if (processed)
        {
            return;
        }

        processed = true;
        RaceManager.AcceptFromInbox();
    }

    public void OnSignoutClicked()
    {
        // The race is left before signing out, and processed is reset so that the buttons answer
        // again after the next sign-in.
        RaceManager.Instance?.CleanUp();
        processed = false;
        Log.Info("Signing out...");
        var client = Device.Services.Get<IGamesClient>();
        if (client is null)
        {
            Log.Info("PG Instance is null!");
        }
        else
        {
            client.SignOut();
        }

        NavigationUtil.ShowGameMenu();
    }

    /// <summary>Shows a status line: errors on an opaque backdrop for 10 seconds, information plainly for 2.</summary>
    public void ShowStatus(string text, bool isError)
    {
        // A repeated text is ignored, without restarting its countdown, and this holds even after
        // the line has been hidden. A caller that wants the same text shown again must clear
        // mStatusMsg first, as Update does while a race is setting up.
        if (text == mStatusMsg)
        {
            return;
        }

        // Stored before the check below, so StatusMessage reports the text even when there is no
        // status object.
        mStatusMsg = text;
        if (statusText is null)
        {
            return;
        }

        statusText.SetActive(true);
        if (statusText.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = text;
        }

        if (statusText.GetComponent<Image>() is { } backdrop)
        {
            backdrop.Color = backdrop.Color with { A = isError ? 1f : 0f };
        }

        mStatusCountdown = isError ? ERROR_STATUS_TIMEOUT : INFO_STATUS_TIMEOUT;
    }

    protected override void Update()
    {
        if (statusText is not null && statusText.ActiveSelf)
        {
            mStatusCountdown -= Time.DeltaTime;
            if (mStatusCountdown <= 0)
            {
                statusText.SetActive(false);
            }
        }

        var invitations = InvitationManager.Instance;
        // Done before the read below, so that a withdrawn invitation neither opens the panel nor
        // gets accepted.
        invitations.ForgetIfWithdrawn();
        if (invitations.Invitation is { } invitation)
        {
            if (invitations.ShouldAutoAccept)
            {
                // Emptied before accepting, or the next frame would accept the same invitation
                // again; the local variable keeps the id.
                invitations.Clear();
                RaceManager.AcceptInvitation(invitation.InvitationId);
                NavigationUtil.ShowPlayingPanel();
            }
            else
            {
                NavigationUtil.ShowInvitationPanel();
            }

            return;
        }

        var race = RaceManager.Instance;
        if (progressText is not null)
        {
            // Rewritten each frame, so the line goes blank as soon as the race is no longer
            // setting up.
            progressText.Value = race?.State == RaceState.SettingUp ? $"Setting up the race: {race.RoomSetupProgress:0} %" : string.Empty;
        }

        if (race is null)
        {
            return;
        }

        switch (race.State)
        {
            case RaceState.SettingUp:
                if (statusText is not null)
                {
                    // Forgetting the last text lets ShowStatus through its repeat check in each
                    // frame. The countdown thus starts again at 2 seconds and the waiting line
                    // stays up for as long as the set-up lasts.
                    mStatusMsg = null;
                    ShowStatus(WaitingStatus, false);
                }

                break;
            case RaceState.Playing:
            case RaceState.Finished:
                // A finished race goes there too, because that panel shows the result.
                NavigationUtil.ShowPlayingPanel();
                processed = false;
                break;
            case RaceState.SetupFailed:
                // The error stays up for its 10 seconds after the race is cleaned up, as the
                // countdown in Update does not depend on a race.
                ShowStatus(SetupFailedStatus, true);
                race.CleanUp();
                processed = false;
                break;
            case RaceState.Aborted:
                ShowStatus(AbortedStatus, true);
                race.CleanUp();
                processed = false;
                break;
        }
    }
}
