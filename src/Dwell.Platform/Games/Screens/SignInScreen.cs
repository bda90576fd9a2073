namespace Dwell.Platform.Games.Screens;

/// <summary>
/// The sign-in screen: the display name (editable, first run a generated one), a sign-in button, a button
/// that suggests another name, cancel, and the reason of the last refusal (a name taken by someone else).
/// </summary>
public sealed class SignInScreen : GamesScreen
{
    internal SignInScreen(GamesScreens owner, GamesClient client)
        : base(owner, client)
    {
    }

    public override string Title => "Sign in";

    public string DisplayName { get; private set; } = string.Empty;

    /// <summary>Why the last attempt failed, or empty.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>A sign-in is under way: the buttons wait.</summary>
    public bool Busy { get; private set; }

    public bool CanConfirm => !Busy && RoomLimits.IsValidDisplayName(DisplayName, out _);

    public void SetDisplayName(string name)
    {
        DisplayName = name ?? string.Empty;
        Error = RoomLimits.IsValidDisplayName(DisplayName, out var reason) ? string.Empty : reason;
        Owner.Notify();
    }

    /// <summary>Suggests another friendly name.</summary>
    public void SuggestName() => SetDisplayName(GamesIdentity.FriendlyName(Client.Device.Random));

    public void Confirm()
    {
        if (!IsOpen || !CanConfirm)
        {
            return;
        }

        Busy = true;
        Error = string.Empty;
        Owner.Notify();
        Client.BeginSignIn(DisplayName);
    }

    public void Cancel()
    {
        if (!IsOpen)
        {
            return;
        }

        Busy = false;
        Hide();
        Client.CancelSignIn();
    }

    internal void Open(string displayName)
    {
        DisplayName = displayName;
        Error = string.Empty;
        Busy = false;
        Show();
    }

    internal void SignInFinished(bool success, string reason)
    {
        Busy = false;
        if (!IsOpen)
        {
            return;
        }

        if (success)
        {
            Hide();
        }
        else
        {
            Error = reason;
            Owner.Notify();
        }
    }
}
