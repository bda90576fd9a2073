using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>
/// Routes each received match message to the handler of its tag. Bytes that do not decode to an envelope, a payload
/// of another class than its tag carries, and player numbers outside the per-player tables are dropped with one log
/// line; a handler's failure is caught and logged. Nothing escapes into the frame and nothing goes back to the peer.
/// </summary>
public sealed class MatchDispatcher
{
    public const string InvalidTagMessage = "ERROR: Invalid PayloadWrapper tag. Can't parse payload.";
    public const string PlayerDataFailureMessage = "something wrong during recieving player data";

    /// <summary>The tags this receiver acts on; "fireRay" and "handGrenade" are sent but not among them.</summary>
    public static readonly IReadOnlyList<string> RecognisedTags =
    [
        MatchTags.REQ_INIT_ROOM, MatchTags.RES_INIT_ROOM, MatchTags.ROOM_INTRODUCTION, MatchTags.REQ_SWITCH_TEAM,
        MatchTags.RES_SWITCH_TEAM, MatchTags.FINISH_SELECT_TEAM, MatchTags.READY, MatchTags.RES_INIT_GAME,
        MatchTags.FINISH_LOAD_SCENE, MatchTags.START_ROUND, MatchTags.END_ROUND, MatchTags.INIT_NEXT_ROUND,
        MatchTags.PLAYER_DATA, MatchTags.REQ_LEAVE_ROOM, MatchTags.INFLICT_DAMAGE, MatchTags.DESTROY_ITEM,
    ];

    private readonly PayloadFormatter _formatter;
    private readonly Dictionary<string, Action<object?, string>?> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, Action<object?, string>?>? _table;

    public MatchDispatcher(PayloadFormatter? formatter = null) => _formatter = formatter ?? PayloadWrapper.Formatter;

    /// <summary>
    /// The size of the receiver's per-player tables (the room capacity); records naming a room or game player number
    /// outside 0 to this minus one are dropped. Unset, numbers are not checked.
    /// </summary>
    public Func<int>? PlayerTableSize { get; set; }

    /// <summary>Fills the slot of a recognised tag; the handler gets the payload and the sender's participant id.</summary>
    public void SetHandler<T>(string tag, Action<T, string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!RecognisedTags.Contains(tag, StringComparer.Ordinal))
        {
            throw new ArgumentException($"\"{tag}\" is not a recognised tag", nameof(tag));
        }

        if (!typeof(T).IsAssignableFrom(MatchTags.PayloadTypes[tag]))
        {
            throw new ArgumentException($"\"{tag}\" carries {MatchTags.PayloadTypes[tag].Name}, not {typeof(T).Name}", nameof(handler));
        }

        Action<object?, string> slot = (payload, sender) => handler((T)payload!, sender);
        _pending[tag] = slot;
        if (_table is not null)
        {
            _table[tag] = slot;
        }
    }

    /// <summary>Handles one received message: (bytes, sender's participant id). The bytes are read during the call only.</summary>
    public void Dispatch(ReadOnlySpan<byte> bytes, string senderId)
    {
        var decoded = _formatter.Deserialize(bytes);
        if (!decoded.IsOk)
        {
            MatchLog.SLogError($"Error in Dispatch ()\nmessage from {senderId} dropped: {decoded.Reason}");
            return;
        }

        var wrapper = decoded.Value!;
        var tag = wrapper.tag;
        if (tag != MatchTags.PLAYER_DATA && tag != MatchTags.DESTROY_ITEM)
        {
            MatchLog.SLog("tag: " + tag);
        }

        var table = _table ??= BuildTable();
        if (tag is null || !table.TryGetValue(tag, out var handler))
        {
            MatchLog.SLog(InvalidTagMessage);
            return;
        }

        if (OutOfRange(tag, wrapper.payload) is { } number)
        {
            MatchLog.SLogError($"Error in Dispatch ()\n\"{tag}\" from {senderId} dropped: player number {number} outside the player tables");
            return;
        }

        try
        {
            handler?.Invoke(wrapper.payload, senderId);
        }
        catch (Exception e) when (tag == MatchTags.PLAYER_DATA)
        {
            MatchLog.SLogError(PlayerDataFailureMessage);
            MatchLog.SLogError(e.Message);
        }
        catch (Exception e)
        {
            MatchLog.SLogError($"Error in Dispatch ()\n\"{tag}\" handler failed: {e.Message}");
        }
    }

    private Dictionary<string, Action<object?, string>?> BuildTable()
    {
        var table = new Dictionary<string, Action<object?, string>?>(StringComparer.Ordinal);
        foreach (var tag in RecognisedTags)
        {
            table[tag] = _pending.GetValueOrDefault(tag);
        }

        return table;
    }

    /// <summary>The player number a record names when it lies outside the per-player tables; null when it fits or is not checked.</summary>
    private int? OutOfRange(string tag, object? payload)
    {
        if (PlayerTableSize is null)
        {
            return null;
        }

        int? number = payload switch
        {
            int boxed when tag is MatchTags.READY or MatchTags.FINISH_LOAD_SCENE or MatchTags.REQ_LEAVE_ROOM => boxed,
            TeamData team => team.roomPlayerNum,
            PlayerGameData player => player.playerNumber,
            DamageData damage => damage.gamePlayerNum,
            _ => null,
        };
        var size = PlayerTableSize();
        return number is { } n && (n < 0 || n >= size) ? n : null;
    }
}
