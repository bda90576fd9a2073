/*
 * Drives one device's sign-in and its membership of one room at a time, turning a caller's
 * requests into calls on the transport and outcomes into posted callbacks. Two small state
 * machines govern it: the sign-in state and the room phase. A caller signs in first, then creates
 * or accepts a room, and can send once the phase is connected; a valid room request made while in
 * a room leaves that room first. Participants are kept by seat number, with a second table from
 * participant id to seat. A session counter moves on at each sign-in attempt, cancel and session
 * end, and the event sink given to the transport carries the number it was created with.
 */
using Dwell.Engine;
using Dwell.Platform.Games.Screens;

namespace Dwell.Platform.Games;

/// <summary>
/// The games client of one device over a room transport (the network or an in-process service). Its state
/// lives on the device's main thread: the transport's events are posted to the device's callback queue and
/// applied there, so queries always agree with the callbacks the device has seen.
/// </summary>
public sealed partial class GamesClient : IGamesClient, IDisposable
{
    private readonly Device _device;
    private readonly IRoomTransport _transport;
    /// <summary>
    /// Callers waiting for a sign-in outcome. CompleteSignIn answers them all together, so calls
    /// made during one attempt share its result.
    /// </summary>
    private readonly List<Action<bool>> _authCallbacks = [];
    private readonly List<Invitation> _invitations = [];
    /// <summary>
    /// Open player-list requests by request id. EndSession answers those still here with an empty
    /// list.
    /// </summary>
    private readonly Dictionary<int, Action<IReadOnlyList<PlayerInfo>>> _playerRequests = [];
    /// <summary>
    /// Keyed by seat. Each seat in _seatsById and _connectedSeats must also be a key here, because
    /// the lookups index this table without checking.
    /// </summary>
    private readonly Dictionary<int, Participant> _members = [];
    private readonly Dictionary<string, int> _seatsById = new(StringComparer.Ordinal);
    private readonly List<int> _connectedSeats = [];
    private readonly MessageInbox _inbox;
    private const int MaxGeneratedNameRetries = 5;
    private int _session;
    private int _generatedNameRetries;
    private int _nextRequestId;
    private SignInState _signIn = SignInState.SignedOut;
    private string _playerId = string.Empty;
    private string _avatarUrl = string.Empty;
    /// <summary>
    /// EndSession leaves this as it is; UserDisplayName ignores it unless signed in.
    /// </summary>
    private string _signedInName = string.Empty;
    private RoomPhase _phase = RoomPhase.None;
    private IRoomListener? _listener;
    /// <summary>
    /// -1 means no seat; seat 0 is a real one.
    /// </summary>
    private int _selfSeat = -1;
    private int _leavesInFlight;
    /// <summary>
    /// Limits the "not in a connected room" warning to one per room request, so a game that sends
    /// every frame does not fill the log.
    /// </summary>
    private bool _refusalLogged;
    private bool _disposed;

    internal GamesClient(Device device, IRoomTransport transport, GamesClientOptions? options = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        Options = options ?? new GamesClientOptions();
        Screens = new GamesScreens(this);
        _inbox = new MessageInbox(device.Callbacks, OnMessage);
    }

    public GamesClientOptions Options { get; }

    public bool DebugLogEnabled { get; set; }

    public bool IsAuthenticated => _signIn == SignInState.SignedIn;

    /// <summary>
    /// Reading this while signed out can write to the preferences, since GetDisplayName generates
    /// and saves a name when none valid is stored.
    /// </summary>
    public string UserDisplayName => IsAuthenticated ? _signedInName : GamesIdentity.GetDisplayName(_device);

    public string UserAvatarUrl => IsAuthenticated ? _avatarUrl : string.Empty;

    /// <summary>The service's stable id for the signed-in player, empty while signed out.</summary>
    public string PlayerId => IsAuthenticated ? _playerId : string.Empty;

    public GamesScreens Screens { get; }

    /// <summary>
    /// This is the live list, not a copy: accepting or declining inside a foreach over it changes
    /// the list and makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Invitation> PendingInvitations => _invitations;

    /// <summary>True from a room request until the room is connected, has failed or was left.</summary>
    public bool IsSettingUpRoom => _phase == RoomPhase.SettingUp;

    public event Action<Invitation, bool>? InvitationReceived;

    internal Device Device => _device;

    internal IRoomTransport Transport => _transport;

    public void Authenticate(Action<bool> callback, bool silent)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_signIn == SignInState.SignedIn)
        {
            Later(() => callback(true));
            return;
        }

        // Added before the sign-in starts, because BeginSignIn can finish at once, on a refused
        // name or a throwing Connect, and this callback must be in the list by then.
        _authCallbacks.Add(callback);
        if (silent)
        {
            BeginSignIn(GamesIdentity.GetDisplayName(_device));
        }
        else
        {
            Screens.SignIn.Open(GamesIdentity.GetDisplayName(_device));
        }
    }

    public void SignOut()
    {
        if (_signIn == SignInState.SignedOut)
        {
            return;
        }

        Debug("Signing out");
        // Taken before EndSession, which clears _listener through ResetRoom.
        var listener = _phase != RoomPhase.None ? _listener : null;
        EndSession();
        _transport.Disconnect();
        if (listener is not null)
        {
            Later(listener.OnLeftRoom);
        }
    }

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!BeginRoomRequest(nameof(CreateQuickGame), minOpponents, maxOpponents, variant, listener, out var requests))
        {
            return;
        }

        Debug($"Quick match: {minOpponents} to {maxOpponents} opponents, variant {variant}");
        // The casts cannot overflow: BeginRoomRequest has already held the opponents below the
        // room size and the variant to int.MaxValue.
        requests.QuickMatch((int)minOpponents, (int)maxOpponents, (int)variant);
    }

    public void CreateWithInvitationScreen(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!CheckRoomArguments(nameof(CreateWithInvitationScreen), minOpponents, maxOpponents, listener))
        {
            return;
        }

        // Only the arguments are checked here. The phase does not change and a current room is
        // kept while the user is still picking.
        Screens.InvitationPicker.Open(minOpponents, maxOpponents, variant, listener);
    }

    public void CreateWithInvitees(uint minOpponents, uint maxOpponents, uint variant, IReadOnlyList<string> inviteePlayerIds, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(inviteePlayerIds);
        ArgumentNullException.ThrowIfNull(listener);
        // With maxOpponents 3, one to three invitees pass, while none or four are refused. Testing
        // this before BeginRoomRequest means a refused call does not cost the caller its current
        // room.
        if (inviteePlayerIds.Count == 0 || inviteePlayerIds.Count > maxOpponents)
        {
            Fail(nameof(CreateWithInvitees), $"{inviteePlayerIds.Count} invitees for at most {maxOpponents} opponents", listener);
            return;
        }

        if (!BeginRoomRequest(nameof(CreateWithInvitees), minOpponents, maxOpponents, variant, listener, out var requests))
        {
            return;
        }

        Debug($"Inviting {string.Join(", ", inviteePlayerIds)}");
        requests.CreateWithInvitees((int)minOpponents, (int)maxOpponents, (int)variant, inviteePlayerIds);
    }

    public void AcceptFromInbox(IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsAuthenticated)
        {
            Fail(nameof(AcceptFromInbox), "not signed in", listener);
            return;
        }

        Screens.Inbox.Open(listener);
    }

    public void AcceptInvitation(string invitationId, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var index = _invitations.FindIndex(i => i.InvitationId == invitationId);
        if (index < 0)
        {
            Fail(nameof(AcceptInvitation), $"no pending invitation \"{invitationId}\"", listener);
            return;
        }

        // The 1, 1, 0 merely satisfy the shared argument checks; the service is sent the
        // invitation id alone.
        if (!BeginRoomRequest(nameof(AcceptInvitation), 1, 1, 0, listener, out var requests))
        {
            return;
        }

        // Removed only after the request was admitted, so a refused accept leaves the invitation
        // pending.
        _invitations.RemoveAt(index);
        Debug($"Accepting invitation {invitationId}");
        requests.AcceptInvitation(invitationId);
    }

    public void DeclineInvitation(string invitationId)
    {
        var index = _invitations.FindIndex(i => i.InvitationId == invitationId);
        if (index < 0)
        {
            _device.Log.Warning($"Error in DeclineInvitation ()\nno pending invitation \"{invitationId}\"");
            return;
        }

        _invitations.RemoveAt(index);
        Debug($"Declining invitation {invitationId}");
        // The invitation is already gone from the local list; with no request object the service
        // is simply not told.
        _transport.Requests?.DeclineInvitation(invitationId);
    }

    public void ShowWaitingRoomUI()
    {
        if (_phase == RoomPhase.SettingUp)
        {
            Screens.WaitingRoom.Open();
        }
    }

    /// <summary>
    /// A refused request is answered with an empty list, so the callback cannot tell it from there
    /// being no other players; only the log shows the difference.
    /// </summary>
    public void RequestPlayers(Action<IReadOnlyList<PlayerInfo>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var requests = _transport.Requests;
        if (!IsAuthenticated || requests is null)
        {
            _device.Log.Error("Error in RequestPlayers ()\nnot signed in");
            Later(() => callback([]));
            return;
        }

        var id = ++_nextRequestId;
        // Registered before the request goes out, so that the callback can be found by id however
        // soon the answer comes.
        _playerRequests[id] = callback;
        requests.ListPlayers(id);
    }

    public void SendMessageToAll(bool reliable, byte[] data)
    {
        // AsSpan turns a null array into an empty span, so without this check a null would go out
        // as an empty message.
        ArgumentNullException.ThrowIfNull(data);
        SendMessageToAll(reliable, data.AsSpan());
    }

    public void SendMessageToAll(bool reliable, ReadOnlySpan<byte> data)
    {
        if (CanSend(nameof(SendMessageToAll), reliable, data.Length, out var requests))
        {
            requests.SendToAll(reliable, data);
        }
    }

    public void SendMessage(bool reliable, string participantId, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CanSend(nameof(SendMessage), reliable, data.Length, out var requests))
        {
            return;
        }

        // Knowing the id is not enough: a participant who has left keeps an entry in _seatsById,
        // and the connected list is what rules that seat out.
        if (participantId is null || !_seatsById.TryGetValue(participantId, out var seat) || !_connectedSeats.Contains(seat))
        {
            _device.Log.Error($"Error in SendMessage ()\nno connected participant \"{participantId}\" in the room");
            return;
        }

        if (seat == _selfSeat)
        {
            _device.Log.Error("Error in SendMessage ()\na message to oneself is never delivered");
            return;
        }

        requests.SendTo(reliable, seat, data);
    }

    public void LeaveRoom()
    {
        if (_phase == RoomPhase.None)
        {
            return;
        }

        Debug("Leaving the room");
        // Both are read before ResetRoom, which clears the listener. The listener is then told
        // from here, without waiting for the service's answer.
        var listener = _listener;
        var requests = _transport.Requests;
        ResetRoom();
        if (requests is not null)
        {
            // The service answers every leave with one "left room"; it and the old room's traffic before it are swallowed.
            _leavesInFlight++;
            // Leaving two rooms before the service has answered either brings the counter to 2,
            // one for each answer still due. It is raised before the call so that the answer
            // cannot come ahead of the count.
            requests.LeaveRoom();
        }

        if (listener is not null)
        {
            Later(listener.OnLeftRoom);
        }
    }

    public Participant? GetSelf() => _selfSeat >= 0 && _members.TryGetValue(_selfSeat, out var self) ? self : null;

    /// <summary>
    /// Returns a new list, which later joins and leaves do not alter. During set-up it is empty
    /// even if some seats are already connected.
    /// </summary>
    public IReadOnlyList<Participant> GetConnectedParticipants()
    {
        if (_phase != RoomPhase.Connected)
        {
            return [];
        }

        var list = new List<Participant>(_connectedSeats.Count);
        foreach (var seat in _connectedSeats)
        {
            list.Add(_members[seat]);
        }

        return list;
    }

    public Participant? GetParticipant(string participantId) =>
        participantId is not null && _seatsById.TryGetValue(participantId, out var seat) ? _members[seat] : null;

    public bool IsRoomConnected() => _phase == RoomPhase.Connected;

    /// <summary>
    /// Player requests still open get their empty answers queued, but unlike SignOut this posts no
    /// OnLeftRoom to a room's listener.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EndSession();
        _transport.Dispose();
    }

    /// <summary>
    /// Starts an attempt, or settles the call early. If already signed in, waiting callers are told
    /// of success; if an attempt is running, the new name is ignored and the callers wait for that
    /// attempt; an invalid name fails without contacting the service.
    /// </summary>
    internal void BeginSignIn(string displayName)
    {
        if (_signIn == SignInState.SignedIn)
        {
            CompleteSignIn(true, string.Empty);
            return;
        }

        if (_signIn == SignInState.SigningIn)
        {
            Debug("Already signing in");
            return;
        }

        if (!RoomLimits.IsValidDisplayName(displayName, out var reason))
        {
            CompleteSignIn(false, reason);
            return;
        }

        // The state and session number are set before Connect, so events raised while connecting
        // find the attempt already under way.
        _signIn = SignInState.SigningIn;
        var session = ++_session;
        Debug($"Signing in as \"{displayName}\"");
        try
        {
            _transport.Connect(displayName, GamesIdentity.GetSecret(_device), new Inbound(this, session));
        }
        catch (Exception ex)
        {
            // Reset before reporting the failure; otherwise the next try would be turned away as
            // "Already signing in".
            _signIn = SignInState.SignedOut;
            CompleteSignIn(false, ex.Message);
        }
    }

    /// <summary>
    /// Disconnects only if an attempt is running, but reports the cancellation either way, so
    /// callers also hear when the user gives up before trying. CompleteSignIn holds their callbacks
    /// back while the sign-in screen is open.
    /// </summary>
    internal void CancelSignIn()
    {
        if (_signIn == SignInState.SigningIn)
        {
            _session++;
            _signIn = SignInState.SignedOut;
            _transport.Disconnect();
        }

        CompleteSignIn(false, "sign-in cancelled");
    }

    internal void FailRoomSetupFromScreen(IRoomListener listener, string reason) => Fail("room set-up", reason, listener);

    /// <summary>
    /// On refusal this has already logged the reason and queued the listener's failure, so callers
    /// just return. The player takes one seat, hence the limit of MaxRoomSize - 1: in a room of
    /// four, 1 to 3 opponents pass, while 0 to 3, 3 to 2 and 1 to 4 do not.
    /// </summary>
    private bool CheckRoomArguments(string operation, uint minOpponents, uint maxOpponents, IRoomListener listener)
    {
        if (!IsAuthenticated || _transport.Requests is null)
        {
            Fail(operation, "not signed in", listener);
            return false;
        }

        if (minOpponents < 1 || minOpponents > maxOpponents || maxOpponents > RoomLimits.MaxRoomSize - 1)
        {
            Fail(operation, $"opponents {minOpponents} to {maxOpponents} are outside 1 to {RoomLimits.MaxRoomSize - 1}", listener);
            return false;
        }

        return true;
    }

    /// <summary>
    /// The common gate for room requests. All checks come before any change of state, so a refused
    /// request leaves the current room running. The out value is usable only when this returns
    /// true.
    /// </summary>
    private bool BeginRoomRequest(string operation, uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener, out IRoomRequests requests)
    {
        requests = null!;
        if (!CheckRoomArguments(operation, minOpponents, maxOpponents, listener))
        {
            return false;
        }

        if (variant > int.MaxValue)
        {
            Fail(operation, $"variant {variant} is out of range", listener);
            return false;
        }

        if (_phase != RoomPhase.None)
        {
            _device.Log.Warning($"{operation}: leaving the current room first");
            // Must come before the new listener and phase are stored, because LeaveRoom resets
            // both. The old room's listener gets its OnLeftRoom.
            LeaveRoom();
        }

        requests = _transport.Requests!;
        _listener = listener;
        _phase = RoomPhase.SettingUp;
        _refusalLogged = false;
        return true;
    }

    /// <summary>
    /// A message of exactly the limit passes. Size is tested first, so an oversized message logs an
    /// error each time, in a room or not, while the room refusal is logged once.
    /// </summary>
    private bool CanSend(string operation, bool reliable, int length, out IRoomRequests requests)
    {
        requests = null!;
        var limit = reliable ? RoomLimits.MaxReliableBytes : RoomLimits.MaxUnreliableBytes;
        if (length > limit)
        {
            _device.Log.Error($"Error in {operation} ()\n{(reliable ? "reliable" : "unreliable")} message of {length} bytes is over the {limit}-byte limit; not sent");
            return false;
        }

        if (_phase != RoomPhase.Connected || _transport.Requests is null)
        {
            if (!_refusalLogged)
            {
                _refusalLogged = true;
                _device.Log.Warning($"Error in {operation} ()\nnot in a connected room; messages are not sent until one is");
            }

            return false;
        }

        requests = _transport.Requests;
        return true;
    }

    /// <summary>
    /// Reports to the listener passed in, not to _listener, and changes no state: a room already
    /// running under another listener is unaffected.
    /// </summary>
    private void Fail(string operation, string reason, IRoomListener listener)
    {
        _device.Log.Error($"Error in {operation} ()\n{reason}");
        Later(() => listener.OnRoomConnected(false));
    }

    /// <summary>
    /// Clears local state only and tells neither the service nor the listener, so callers needing
    /// the listener must take it first. _leavesInFlight is left alone because those answers are
    /// still due after the room is gone.
    /// </summary>
    private void ResetRoom()
    {
        _phase = RoomPhase.None;
        _listener = null;
        _selfSeat = -1;
        _members.Clear();
        _seatsById.Clear();
        _connectedSeats.Clear();
        Screens.WaitingRoom.Close();
    }

    private void EndSession()
    {
        _session++;
        _signIn = SignInState.SignedOut;
        _playerId = string.Empty;
        _avatarUrl = string.Empty;
        // Answers due on the ended session will not be counted off in the next one; a leftover
        // count would swallow events of a later room.
        _leavesInFlight = 0;
        _invitations.Clear();
        // Copied because Values is a live view that the Clear below would empty.
        var pending = _playerRequests.Values.ToList();
        _playerRequests.Clear();
        foreach (var callback in pending)
        {
            Later(() => callback([]));
        }

        ResetRoom();
        Screens.CloseAll();
    }

    private void CompleteSignIn(bool success, string reason)
    {
        if (!success)
        {
            _device.Log.Warning($"Sign-in failed: {reason}");
        }

        Screens.SignIn.SignInFinished(success, reason);
        // IsOpen is read after SignInFinished, so the screen's own reaction to the outcome counts.
        // A silent attempt with no screen open passes straight on and reports its failure.
        if (!success && Screens.SignIn.IsOpen)
        {
            // The screen stays up for another try; its callers hear the outcome when it closes.
            return;
        }

        var callbacks = _authCallbacks.ToArray();
        // Emptied so that each callback is answered once and a later attempt starts with its own
        // callers.
        _authCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            Later(() => callback(success));
        }
    }

    /// <summary>Runs an action in the callback phase of the next frame, as every callback of the service does.</summary>
    private void Later(Action action) => _device.Callbacks.Post(action);

    /// <summary>
    /// Callers build the string even when logging is off, so a call on a per-frame path would cost
    /// an allocation each time.
    /// </summary>
    private void Debug(string line)
    {
        if (DebugLogEnabled)
        {
            _device.Log.Info($"[games] {line}");
        }
    }

    private enum SignInState
    {
        SignedOut,
        SigningIn,
        SignedIn,
    }

    /// <summary>
    /// LeaveRoom works from SettingUp as well as Connected, which lets a set-up be abandoned;
    /// sending needs Connected.
    /// </summary>
    private enum RoomPhase
    {
        None,
        SettingUp,
        Connected,
    }
}
