/*
 * Signs the device in to its games client and opens the main menu on success. Start fetches the
 * client, hooks up invitations and, unless mAuthOnStart is off, tries a silent sign-in; the play
 * button starts one that may show a screen. Both go through SignIn, where mSigningIn blocks a
 * second attempt until OnAuthenticated clears it.
 */
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>The sign-in panel: hooks the games client's invitations to the invitation manager and signs in.</summary>
public sealed class GameMenuEvents : Behaviour
{
    private Action<bool>? mAuthCallback;
    private bool mSigningIn;
    private IGamesClient? mClient;

    /// <summary>Sign in silently when the panel starts.</summary>
    public bool mAuthOnStart { get; set; } = true;

    public bool SigningIn => mSigningIn;

    /// <summary>The play button: a sign-in that may show the service's sign-in screen.</summary>
    public void OnPlayClicked() => SignIn(silent: false);

    protected override void Start()
    {
        mAuthCallback = OnAuthenticated;
        mClient = Device.Services.Get<IGamesClient>();
        if (mClient is null)
        {
            // A picture of the scene (dwell shot) runs without games services.
            Log.Warning("Error in GameMenuEvents.Start ()\nthis device has no games client; sign-in is not possible");
            return;
        }

        // Removing first keeps a single subscription even if the handler was already attached;
        // removing an absent handler does nothing.
        mClient.InvitationReceived -= OnInvitation;
        mClient.InvitationReceived += OnInvitation;
        mClient.DebugLogEnabled = true;
        if (mAuthOnStart)
        {
            SignIn(silent: true);
        }
    }

    protected override void OnDestroy()
    {
        if (mClient is not null)
        {
            // Otherwise the client's event would keep this panel referenced and go on calling it.
            mClient.InvitationReceived -= OnInvitation;
        }
    }

    private void SignIn(bool silent)
    {
        if (mSigningIn)
        {
            Log.Info("Already started signing in");
            return;
        }

        if (mClient is null || mAuthCallback is null)
        {
            Log.Error("Error in GameMenuEvents.SignIn ()\nthis device has no games client");
            return;
        }

        // Set before the call, because a callback that ran at once would clear the flag first and
        // leave it stuck at true.
        mSigningIn = true;
        Log.Info("Starting sign-in...");
        mClient.Authenticate(mAuthCallback, silent);
    }

    private void OnAuthenticated(bool success)
    {
        Log.Info("In Auth callback, success = " + (success ? "True" : "False"));
        mSigningIn = false;
        // A panel destroyed while the answer was pending must not change the screen.
        if (IsDestroyed)
        {
            return;
        }

        if (success)
        {
            NavigationUtil.ShowMainMenu();
        }
        else
        {
            Log.Info("Auth failed!!");
        }
    }

    private void OnInvitation(Invitation invitation, bool shouldAutoAccept) =>
        InvitationManager.Instance.OnInvitationReceived(invitation, shouldAutoAccept);
}
