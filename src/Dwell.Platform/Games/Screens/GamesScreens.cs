namespace Dwell.Platform.Games.Screens;

/// <summary>
/// The service's own screens of one client, as state a UI draws and binds its buttons to. At most one is
/// shown at a time: the most recently opened one that is still open.
/// </summary>
public sealed class GamesScreens
{
    private readonly List<GamesScreen> _open = [];

    internal GamesScreens(GamesClient client)
    {
        SignIn = new SignInScreen(this, client);
        InvitationPicker = new InvitationPickerScreen(this, client);
        Inbox = new InboxScreen(this, client);
        WaitingRoom = new WaitingRoomScreen(this, client);
    }

    public SignInScreen SignIn { get; }

    public InvitationPickerScreen InvitationPicker { get; }

    public InboxScreen Inbox { get; }

    public WaitingRoomScreen WaitingRoom { get; }

    /// <summary>The screen to draw, or null when none is open.</summary>
    public GamesScreen? Current => _open.Count > 0 ? _open[^1] : null;

    /// <summary>Raised on the main thread whenever a screen opens, closes or changes what it shows.</summary>
    public event Action? Changed;

    internal void Opened(GamesScreen screen)
    {
        _open.Remove(screen);
        _open.Add(screen);
        Notify();
    }

    internal void Closed(GamesScreen screen)
    {
        if (_open.Remove(screen))
        {
            Notify();
        }
    }

    internal void Notify() => Changed?.Invoke();

    internal void CloseAll()
    {
        foreach (var screen in _open.ToArray())
        {
            screen.Dismiss();
        }
    }
}

/// <summary>One of the service's screens.</summary>
public abstract class GamesScreen
{
    private protected GamesScreen(GamesScreens owner, GamesClient client)
    {
        Owner = owner;
        Client = client;
    }

    public abstract string Title { get; }

    public bool IsOpen { get; private set; }

    private protected GamesScreens Owner { get; }

    private protected GamesClient Client { get; }

    private protected void Show()
    {
        IsOpen = true;
        Owner.Opened(this);
    }

    private protected void Hide()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Owner.Closed(this);
        }
    }

    /// <summary>Closed from outside (sign-out, session lost) without its own cancel action.</summary>
    internal virtual void Dismiss() => Hide();
}
