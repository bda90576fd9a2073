namespace Dwell.Platform.Games.Screens;

/// <summary>
/// The invitation screen: the signed-in players to pick from, the picked ones, and invite / cancel. Invite
/// is possible once at least the minimum number of opponents is picked; no more than the maximum can be.
/// </summary>
public sealed class InvitationPickerScreen : GamesScreen
{
    private readonly List<string> _selected = [];
    private IRoomListener? _listener;
    private int _generation;

    internal InvitationPickerScreen(GamesScreens owner, GamesClient client)
        : base(owner, client)
    {
    }

    public override string Title => "Invite players";

    public IReadOnlyList<PlayerInfo> Players { get; private set; } = [];

    /// <summary>Picked player ids, in the order they were picked (the room's order after the creator).</summary>
    public IReadOnlyList<string> Selected => _selected;

    public bool Loading { get; private set; }

    public uint MinOpponents { get; private set; }

    public uint MaxOpponents { get; private set; }

    public uint Variant { get; private set; }

    public bool CanConfirm => IsOpen && _selected.Count >= MinOpponents && _selected.Count <= MaxOpponents;

    public bool IsSelected(string playerId) => _selected.Contains(playerId);

    /// <summary>Picks or un-picks a player; picking beyond the maximum is refused.</summary>
    public bool Toggle(string playerId)
    {
        if (!IsOpen || !Players.Any(p => p.PlayerId == playerId))
        {
            return false;
        }

        if (!_selected.Remove(playerId))
        {
            if (_selected.Count >= MaxOpponents)
            {
                return false;
            }

            _selected.Add(playerId);
        }

        Owner.Notify();
        return true;
    }

    /// <summary>Asks the service again for the signed-in players.</summary>
    public void Refresh()
    {
        if (!IsOpen)
        {
            return;
        }

        Loading = true;
        var generation = ++_generation;
        Owner.Notify();
        Client.RequestPlayers(players =>
        {
            if (generation != _generation || !IsOpen)
            {
                return;
            }

            Loading = false;
            Players = players;
            _selected.RemoveAll(id => !players.Any(p => p.PlayerId == id));
            Owner.Notify();
        });
    }

    public void Confirm()
    {
        if (!CanConfirm || _listener is null)
        {
            return;
        }

        var listener = _listener;
        var invitees = _selected.ToArray();
        Close();
        Client.CreateWithInvitees(MinOpponents, MaxOpponents, Variant, invitees, listener);
    }

    /// <summary>Closes without inviting; the room request reports a failed set-up.</summary>
    public void Cancel()
    {
        if (!IsOpen || _listener is null)
        {
            return;
        }

        var listener = _listener;
        Close();
        Client.FailRoomSetupFromScreen(listener, "the invitation screen was cancelled");
    }

    internal void Open(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener)
    {
        MinOpponents = minOpponents;
        MaxOpponents = maxOpponents;
        Variant = variant;
        _listener = listener;
        _selected.Clear();
        Players = [];
        Show();
        Refresh();
    }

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
        _generation++;
        Loading = false;
        Hide();
    }
}
