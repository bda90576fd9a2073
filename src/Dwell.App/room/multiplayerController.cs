/*
 * Takes the paint room from sign-in to play and then relays the players' state as text messages.
 * Start signs in, and quickMatch registers this object as the room listener, so the later steps
 * arrive as callbacks. OnRoomConnected copies the participants into GameState.players and only
 * then loads the room scene. From there sendMessage sends the local player's state out, while
 * OnRealTimeMessageReceived writes incoming values into the table entry with the matching name and
 * has GameState update the bodies. Display names therefore tie messages to players.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>
/// The paint room's lobby and listener: signs in with a status text, quick-matches with the chosen minimum,
/// fills the player table and opens "multiplayer testing"; then drives the other players' bodies from what
/// they send. It survives that load, so it keeps listening in the room.
/// </summary>
/// <remarks>The messages are UTF-8 on both sides, which reads as the same text for the ASCII they carry.</remarks>
public sealed class multiplayerController : Behaviour, IRoomListener
{
    public const uint maxPlayers = 7;
    public const uint gameVariant = 0;

    public GameStateController? GameState;
    public uint minPlayers = 1;
    public bool isPlayerSignedIn;
    public bool showingWaitingRoom;
    /// <summary>
    /// Has to stay true for the messages to have an effect: OnRealTimeMessageReceived ignores those
    /// that arrive as unreliable.
    /// </summary>
    public bool messageReliability = true;
    public Text? statusText;
    public Dropdown? playerAmountDropdown;

    private IGamesClient? _client;

    protected override void Start()
    {
        _client = Device.Services.Get<IGamesClient>();
        if (_client is not null)
        {
            _client.DebugLogEnabled = true;
        }

        GameState = GameObject.Find("GameStateController")?.GetComponent<GameStateController>();
        SignIn();
    }

    /// <summary>
    /// A client that is already authenticated sets the flag without any status text. Otherwise the
    /// flag changes only when the callback reports, so it stays false while signing in is under
    /// way.
    /// </summary>
    private void SignIn()
    {
        if (_client is null)
        {
            Append("\nno games service on this device");
            return;
        }

        if (_client.IsAuthenticated)
        {
            isPlayerSignedIn = true;
            return;
        }

        if (isPlayerSignedIn)
        {
            return;
        }

        Append("\nsigning in");
        _client.Authenticate(ok =>
        {
            isPlayerSignedIn = ok;
            Append(ok ? "\n" + _client.UserDisplayName + " signed in" : "\nsigning in failed");
        }, silent: true);
    }

    /// <summary>
    /// The dropdown gives a zero-based index, so the first entry means a minimum of 1 and index 2
    /// means 3. A missing dropdown counts as index 0.
    /// </summary>
    public void playerAmountSet()
    {
        var value = playerAmountDropdown?.Value ?? 0;
        Log.Info(value.ToString(CultureInfo.InvariantCulture));
        minPlayers = (uint)value + 1;
    }

    public void quickMatch() => _client?.CreateQuickGame(minPlayers, maxPlayers, gameVariant, this);

    /// <summary>
    /// Builds "type:name:data", where data may itself hold several numbers split by ":", as in
    /// "playerPosition:Ann:1:0:2". Without a connected room the message is dropped silently, so
    /// callers need not check first.
    /// </summary>
    public void sendMessage(string type, string playerName, string data)
    {
        if (_client is not null && _client.IsRoomConnected())
        {
            _client.SendMessageToAll(messageReliability, Encoding.UTF8.GetBytes(type + ":" + playerName + ":" + data));
        }
    }

    public void OnRoomSetupProgress(float percent)
    {
        // Progress can be reported repeatedly while the room fills; the flag keeps the waiting
        // room from being opened again each time.
        if (!showingWaitingRoom)
        {
            showingWaitingRoom = true;
            _client?.ShowWaitingRoomUI();
        }
    }

    public void OnRoomConnected(bool success)
    {
        if (!success || _client is null)
        {
            Append("\nconnection failed");
            return;
        }

        var participants = _client.GetConnectedParticipants();
        // The local player is among the participants, so fewer than 2 means nobody to play with,
        // and the scene is not loaded.
        if (participants.Count < 2)
        {
            Append("\nno participants");
            return;
        }

        Append("\nroom connected");
        Append("\nparticipants: " + participants.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < participants.Count; i++)
        {
            Append("\n" + participants[i].DisplayName + " ");
            // Participants beyond the table's size are still listed in the status text but get no
            // entry.
            if (GameState is null || i >= GameState.players.Count)
            {
                continue;
            }

            GameState.players[i].playerName = participants[i].DisplayName;
            // The type is decided by comparing display names with the local user's.
            GameState.players[i].playerType = participants[i].DisplayName == _client.UserDisplayName ? "player" : "bot";
        }

        // Must follow the loop: levelLoadCall in the new scene calls GameState.loadLevel on start,
        // which relies on the table being filled.
        Device.Scenes.LoadScene(SceneNames.MultiplayerTesting);
    }

    public void OnLeftRoom()
    {
    }

    public void OnParticipantLeft(Participant participant)
    {
    }

    public void OnPeersConnected(string[] participantIds)
    {
    }

    public void OnPeersDisconnected(string[] participantIds)
    {
    }

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data)
    {
        if (!isReliable || GameState is null)
        {
            return;
        }

        // Empty pieces vanish before the count, so "playerPaint::3" leaves two pieces and is
        // dropped. A position arrives as 5 pieces and a rotation as 6.
        var pieces = Encoding.UTF8.GetString(data).Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 3)
        {
            Log.Warning($"multiplayerController: dropped a message of {pieces.Length} pieces from {senderId}");
            return;
        }

        // A name that matches no entry changes nothing and logs nothing.
        foreach (var p in GameState.players.Where(p => p.playerName == pieces[1]))
        {
            switch (pieces[0])
            {
                case "playerPosition" when Floats(pieces, 3) is { } v:
                    p.playerPos = new Vector3(v[0], v[1], v[2]);
                    GameState.updateBotPos();
                    break;
                case "playerRotation" when Floats(pieces, 4) is { } q:
                    p.playerRot = new Quaternion(q[0], q[1], q[2], q[3]);
                    GameState.updateBotRot();
                    break;
                case "playerPaint" when int.TryParse(pieces[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var paint):
                    p.playerPaint = paint;
                    break;
                // Reached only when a known type failed its guard above, so it has to stay below
                // those cases. Unknown types fall through without a warning.
                case "playerPosition" or "playerRotation" or "playerPaint":
                    Log.Warning($"multiplayerController: dropped a malformed {pieces[0]} from {senderId}");
                    break;
            }
        }
    }

    /// <summary>The numbers after the type and name, when there are exactly enough and all parse.</summary>
    private static float[]? Floats(string[] pieces, int count)
    {
        // Extra numbers are refused as well as missing ones: a position needs exactly 2 + 3
        // pieces, so "playerPosition:Ann:1:0" with its 4 gives null.
        if (pieces.Length != 2 + count)
        {
            return null;
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!NeutralFloat.TryParse(pieces[2 + i], out values[i]))
            {
                return null;
            }
        }

        return values;
    }

    private void Append(string text)
    {
        if (statusText is not null)
        {
            statusText.Value += text;
        }
    }
}
