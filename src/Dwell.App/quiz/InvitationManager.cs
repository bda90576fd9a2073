using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>Holds the latest incoming invitation until the menus accept or decline it; one per device.</summary>
public sealed class InvitationManager
{
    private static readonly DeviceLocal<InvitationManager> sInstance = new(static () => new InvitationManager());

    private Invitation? mInvitation;
    private bool mShouldAutoAccept;

    public static InvitationManager Instance => sInstance.Value;

    public Invitation? Invitation => mInvitation;

    public bool ShouldAutoAccept => mShouldAutoAccept;

    /// <summary>The games client's invitation handler.</summary>
    public void OnInvitationReceived(Invitation invitation, bool shouldAutoAccept)
    {
        ArgumentNullException.ThrowIfNull(invitation);
        mInvitation = invitation;
        mShouldAutoAccept = shouldAutoAccept;
    }

    public void DeclineInvitation()
    {
        if (mInvitation is not null)
        {
            var client = Device.CurrentOrThrow.Services.Get<IGamesClient>();
            if (client is null)
            {
                Log.Error("Error in DeclineInvitation ()\nthis device has no games client");
            }
            else
            {
                client.DeclineInvitation(mInvitation.InvitationId);
            }
        }

        Clear();
    }

    /// <summary>Forgets the invitation when the service no longer offers it (withdrawn, or timed out); true when it did.</summary>
    public bool ForgetIfWithdrawn()
    {
        if (mInvitation is null || Device.CurrentOrThrow.Services.Get<IGamesClient>() is not { } client)
        {
            return false;
        }

        var id = mInvitation.InvitationId;
        if (client.PendingInvitations.Any(i => i.InvitationId == id))
        {
            return false;
        }

        Log.Info($"Invitation {id} is no longer offered");
        Clear();
        return true;
    }

    public void Clear()
    {
        mInvitation = null;
        mShouldAutoAccept = false;
    }
}
