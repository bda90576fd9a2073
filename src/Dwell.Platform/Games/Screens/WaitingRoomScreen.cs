namespace Dwell.Platform.Games.Screens;

/// <summary>The waiting room while a room is set up: its percentage, the players found so far, and cancel (leave).</summary>
public sealed class WaitingRoomScreen : GamesScreen
{
    internal WaitingRoomScreen(GamesScreens owner, GamesClient client)
        : base(owner, client)
    {
    }

    public override string Title => "Waiting for players";

    public int Percent { get; private set; }

    public IReadOnlyList<string> Participants { get; private set; } = [];

    /// <summary>Gives up on the room: the room request's listener hears "left room".</summary>
    public void Cancel()
    {
        if (IsOpen)
        {
            Hide();
            Client.LeaveRoom();
        }
    }

    internal void Open()
    {
        if (!IsOpen)
        {
            Show();
        }
    }

    internal void Update(int percent, IReadOnlyList<string> participants)
    {
        Percent = Math.Clamp(percent, 0, 100);
        Participants = participants;
        if (IsOpen)
        {
            Owner.Notify();
        }
    }

    internal void Close()
    {
        Percent = 0;
        Participants = [];
        Hide();
    }
}
