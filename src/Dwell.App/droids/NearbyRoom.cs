/*
 * Wraps the device's nearby connections service as rooms that a host opens and a joiner finds. A
 * host goes from CreateRoom to OpenRoom or WaitForPlayers; a request then enters
 * OnConnectionRequest, which tells the waiting callback and, with AutoJoin, goes on to
 * AcceptRequest. A joiner calls FindRooms, gets rooms through RoomListener and calls JoinRoom on
 * one. Both sides hand the room itself to the service as message listener, so its handlers belong
 * in place before connecting. Rooms share a registry keyed by endpoint id and one discovery
 * listener.
 */
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.App.Droids;

/// <summary>Supplies the payload sent with each acceptance.</summary>
public delegate byte[] ConnectionDataBuilder();

/// <summary>Receives one message of a room, with its sender when the sender is registered.</summary>
public delegate void MessageReceiver(NearbyPlayer? sender, byte[] data);

/// <summary>Told when a player is accepted (present) or leaves (not present).</summary>
public delegate void PlayerEventHandler(NearbyPlayer? player, bool present);

/// <summary>
/// One nearby room, hosted here or discovered: advertising, requests, acceptance, messages and disconnection
/// over the device's nearby service. The payloads are opaque to it.
/// </summary>
public sealed class NearbyRoom : IMessageListener
{
    private static readonly DeviceLocal<RoomListener> roomListener = new(() => new RoomListener());
    /// <summary>
    /// Keyed by endpoint id, with a hosted room under NearbyPlayer.LocalEndpoint. A later room with
    /// the same key replaces the earlier one, so at most one hosted room is known at a time.
    /// </summary>
    private static readonly DeviceLocal<Dictionary<string, NearbyRoom>> knownRooms = new(() => new(StringComparer.Ordinal));

    private readonly NearbyPlayer address;
    private readonly bool local;
    /// <summary>
    /// Set by WaitForPlayers and cleared by CloseRoom. While it is null, AutoJoin still accepts
    /// requests, but their payloads reach no one.
    /// </summary>
    private Action<string, byte[]>? playerFoundCallback;

    private NearbyRoom(string name)
    {
        address = new NearbyPlayer(name);
        local = true;
        knownRooms.Value[NearbyPlayer.LocalEndpoint] = this;
    }

    /// <summary>
    /// Discovery supplies no device id, so the address passes null and stays out of the player
    /// registry; the room is then found by its endpoint alone.
    /// </summary>
    private NearbyRoom(string? deviceId, string endpointId, string name)
    {
        address = new NearbyPlayer(deviceId, endpointId, name);
        local = false;
        knownRooms.Value[endpointId] = this;
    }

    public string Name => address.Name;

    public string EndpointId => address.EndpointId;

    public NearbyPlayer Address => address;

    public bool IsLocal => local;

    /// <summary>Accept every connection request at once.</summary>
    public bool AutoJoin { get; set; }

    /// <summary>Keep advertising while the game runs, so players can join a running game.</summary>
    public bool AlwaysOpen { get; set; }

    public ConnectionDataBuilder? ConnectionData { get; set; }

    public MessageReceiver? MessageHandler { get; set; }

    public PlayerEventHandler? PlayerHandler { get; set; }

    /// <summary>Every room created here (under the local endpoint) and every room discovered.</summary>
    internal static IReadOnlyDictionary<string, NearbyRoom> KnownRooms => knownRooms.Value;

    internal static RoomListener Listener => roomListener.Value;

    private static INearbyConnections? Nearby => Device.CurrentOrThrow.Services.Get<INearbyConnections>();

    public static NearbyRoom CreateRoom(string roomName) => new(roomName);

    public static void FindRooms(Action<NearbyRoom, bool> callback)
    {
        // Stored before discovery starts, so an endpoint reported at once already finds it. The
        // listener is shared, so a second call replaces the first call's callback.
        roomListener.Value.roomDiscoveredCallback = callback;
        Log.Info("Calling StartDiscovery");
        if (Require("FindRooms") is { } nearby)
        {
            nearby.StartDiscovery(nearby.ServiceId, TimeSpan.Zero, roomListener.Value);
        }
    }

    /// <summary>
    /// Keeps the callback and the rooms found so far. A missing service is passed over without an
    /// error, since there is nothing to stop.
    /// </summary>
    public static void StopRoomDiscovery()
    {
        if (Nearby is { } nearby)
        {
            nearby.StopDiscovery(nearby.ServiceId);
        }
    }

    public static void StopAll()
    {
        Nearby?.StopAllConnections();
        StopRoomDiscovery();
        // Walks a copy of the values, so a change to the registry during closing cannot break the
        // loop.
        foreach (var room in knownRooms.Value.Values.ToList())
        {
            room.CloseRoom();
        }

        knownRooms.Value.Clear();
    }

    public static NearbyRoom? LookupRoomByEndpoint(string? endpointId) =>
        endpointId is not null && knownRooms.Value.TryGetValue(endpointId, out var room) ? room : null;

    /// <summary>
    /// Scans the rooms because the registry key is the endpoint, not the device. Discovered rooms
    /// carry a null device id, so a non-null id can match only the hosted room.
    /// </summary>
    public static NearbyRoom? LookupRoomByDeviceId(string? deviceId) =>
        knownRooms.Value.Values.FirstOrDefault(r => string.Equals(r.address.DeviceId, deviceId, StringComparison.Ordinal));

    public void OpenRoom()
    {
        Log.Info("Advertising Room: " + Name);
        if (Require("OpenRoom") is not { } nearby)
        {
            return;
        }

        nearby.StartAdvertising(Name, [nearby.AppBundleId], TimeSpan.Zero, OnAdvertisingResult, OnConnectionRequest);
        Log.Info("Advertising: " + nearby.AppBundleId);
    }

    /// <summary>
    /// The callback gets the requester's endpoint id and payload. It is set before advertising
    /// begins, so the first request is not missed.
    /// </summary>
    public void WaitForPlayers(Action<string, byte[]> callback)
    {
        playerFoundCallback = callback;
        OpenRoom();
    }

    public void CloseRoom()
    {
        Log.Info("Closing Room " + Name);
        if (local)
        {
            // Only a hosted room advertises; a discovered room closing must not stop this device's own advertising.
            Nearby?.StopAdvertising();
        }

        // Later requests no longer reach the waiting caller. The room stays in the registry, and
        // open connections are not dropped here.
        playerFoundCallback = null;
    }

    /// <summary>
    /// Passing this room as listener brings the host's messages to its MessageHandler. A null
    /// payload is sent as an empty array; without a service the error is logged and
    /// responseCallback is not called.
    /// </summary>
    public void JoinRoom(NearbyPlayer localPlayer, byte[] playerData, Action<ConnectionResponse> responseCallback)
    {
        ArgumentNullException.ThrowIfNull(localPlayer);
        if (Require("JoinRoom") is { } nearby)
        {
            nearby.SendConnectionRequest(localPlayer.Name, EndpointId, playerData ?? [], responseCallback, this);
        }
    }

    /// <summary>
    /// Accepts the pending request of <paramref name="endpointId"/> with the payload of <see cref="ConnectionData"/>.
    /// Without a payload builder the request stays pending: a joiner reads the acceptance as a game message, so
    /// accepting with nothing would leave it with nothing to read.
    /// </summary>
    public void AcceptRequest(string endpointId)
    {
        var player = NearbyPlayer.FindByEndpointId(endpointId);
        if (ConnectionData is not { } builder)
        {
            Log.Error("Error in AcceptRequest ()\nno connection data builder is set; the request of " + endpointId + " stays pending");
            return;
        }

        if (Require("AcceptRequest") is not { } nearby)
        {
            return;
        }

        byte[] payload;
        // Only the builder is guarded: if it throws, the request is not accepted, PlayerHandler is
        // not told, and the exception does not travel back into the caller.
        try
        {
            payload = builder();
        }
        catch (Exception ex)
        {
            Log.Error("Error in AcceptRequest ()\n" + ex);
            return;
        }

        nearby.AcceptConnectionRequest(endpointId, payload, this);
        // Told only after the acceptance was handed to the service. The player is null when no
        // registered player has this endpoint.
        if (PlayerHandler is { } handler)
        {
            handler(player, true);
        }
        else
        {
            Log.Info("Accepted " + endpointId + " before a player handler was set");
        }
    }

    public void Disconnect() => Nearby?.DisconnectFromEndpoint(EndpointId);

    void IMessageListener.OnMessageReceived(string remoteEndpointId, byte[] data, bool isReliable)
    {
        Log.Info("RECEIVED Message from " + remoteEndpointId);
        var sender = NearbyPlayer.FindByEndpointId(remoteEndpointId);
        // Checked per message: one that arrives before a handler is set is dropped, not queued.
        if (MessageHandler is not { } handler)
        {
            Log.Info("Messagehandler not set, ignoring!");
            return;
        }

        handler(sender, data);
    }

    void IMessageListener.OnRemoteEndpointDisconnected(string remoteEndpointId)
    {
        var player = NearbyPlayer.FindByEndpointId(remoteEndpointId);
        PlayerHandler?.Invoke(player, false);
    }

    public override string ToString() => Name + " (" + EndpointId + ")";

    /// <summary>
    /// Gets the service for operations that cannot work without it, logging the operation's name
    /// when it is absent. The stopping methods use Nearby directly and stay quiet.
    /// </summary>
    private static INearbyConnections? Require(string operation)
    {
        var nearby = Nearby;
        if (nearby is null)
        {
            Log.Error("Error in " + operation + " ()\nno nearby connections service on this device");
        }

        return nearby;
    }

    private void OnAdvertisingResult(AdvertisingResult result) => Log.Info("OnAdvertisingResult: " + result);

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var endpointId = request.RemoteEndpoint.EndpointId;
        // Runs before any automatic acceptance, so a player the callback registers is found when
        // AcceptRequest looks up the endpoint.
        playerFoundCallback?.Invoke(endpointId, request.Payload);
        if (AutoJoin)
        {
            Log.Info("Automatically connecting to " + request.RemoteEndpoint);
            AcceptRequest(endpointId);
        }
    }

    /// <summary>The discovery listener handed to the nearby service.</summary>
    internal sealed class RoomListener : IDiscoveryListener
    {
        public Action<NearbyRoom, bool>? roomDiscoveredCallback;

        public void OnEndpointFound(EndpointDetails endpoint)
        {
            Log.Info("Found Endpoint!");
            // Registers the room even when no callback is set. Finding the same endpoint again
            // makes a new object, which does not inherit handlers set on the old one.
            var room = new NearbyRoom(null, endpoint.EndpointId, endpoint.Name);
            if (roomDiscoveredCallback is not { } callback)
            {
                Log.Info("No roomCallback configured.");
                return;
            }

            Log.Info("Invoking roomCallback.");
            callback(room, true);
        }

        public void OnEndpointLost(string endpointId)
        {
            Log.Info("Endpoint lost: " + endpointId);
            // The lost room stays in the registry; the callback receives the instance last stored
            // for that endpoint.
            if (roomDiscoveredCallback is { } callback && knownRooms.Value.TryGetValue(endpointId, out var room))
            {
                callback(room, false);
            }
        }
    }
}
