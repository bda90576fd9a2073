/*
 * Checks the layer between the game and the nearby network: device ids, the register of players,
 * room discovery, messages and connection requests. Most tests use one TestDevice and play the
 * network themselves by calling the listener methods directly. The last one connects two devices
 * of a DroidsRig, because it needs a real request and a real answer. Players and rooms are looked
 * up through static members of NearbyPlayer and NearbyRoom, so creating a player or finding a room
 * is enough to register it.
 */
using System.Text.RegularExpressions;
using Dwell.App.Droids;
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.App.Tests.Droids;

public sealed partial class NearbyRoomTests
{
    /// <summary>
    /// Accepts lower-case hexadecimal with hyphens. The regex source generator supplies the body,
    /// which is why the class has to be partial.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();

    [Fact]
    public void TheDeviceIdIsMadeOnceStoredAndTheSameAfterARestart()
    {
        var folder = Directory.CreateTempSubdirectory("droids-id");
        var prefs = Path.Combine(folder.FullName, "prefs.json");
        try
        {
            string first;
            // The first device is disposed before the second one opens the same preferences file,
            // as in a restart. The second has another seed, so a newly made id would differ from
            // the stored one.
            using (var t = new TestDevice(seed: 5, preferencesPath: prefs))
            {
                first = NearbyPlayer.LocalDeviceId;
                Assert.Matches(GuidText(), first);
                Assert.Equal(first, Prefs.GetString(NearbyPlayer.DeviceIdKey));
                Assert.Equal(first, NearbyPlayer.LocalDeviceId);
            }

            using (var again = new TestDevice(seed: 99, preferencesPath: prefs))
            {
                Assert.Equal(first, NearbyPlayer.LocalDeviceId);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void PlayersRegisterByDeviceIdTheLaterLocalOneWinsAndOneWithoutAnIdIsNotEntered()
    {
        using var t = new TestDevice();
        // Both the room's own entry and the player get this device's id, so they compete for one
        // place in the register and the later one takes it.
        var address = new NearbyPlayer("My room");
        var me = new NearbyPlayer("Me");
        var remote = new NearbyPlayer("dev-2", "ep7", "Ann");
        var anonymous = new NearbyPlayer(null, "ep8", "Room far away");

        Assert.Same(me, NearbyPlayer.FindByDeviceId(NearbyPlayer.LocalDeviceId));
        Assert.NotSame(address, NearbyPlayer.FindByDeviceId(NearbyPlayer.LocalDeviceId));
        Assert.Same(remote, NearbyPlayer.FindByEndpointId("ep7"));
        // Without a device id the player is not registered at all, so a search by endpoint finds
        // nothing either.
        Assert.Null(NearbyPlayer.FindByEndpointId("ep8"));
        Assert.True(me.IsLocal);
        Assert.False(remote.IsLocal);
        Assert.False(anonymous.IsLocal);
        Assert.True(t.Log.Contains("Skipping registering player: ep8 (Room far away) with null device ID"));
    }

    [Fact]
    public void DiscoveryReplacesARoomFoundTwiceAndALossOfAnUnknownEndpointCallsNothing()
    {
        using var t = new TestDevice();
        var calls = new List<(string, bool)>();
        NearbyRoom.FindRooms((room, found) => calls.Add((room.Name, found)));
        // Starting the discovery fails on this device and is logged as an error, but the callback
        // is set and the listener can be called by hand.
        var listener = NearbyRoom.Listener;

        listener.OnEndpointFound(new EndpointDetails("ep1", "svc", "Den"));
        var first = NearbyRoom.LookupRoomByEndpoint("ep1");
        listener.OnEndpointFound(new EndpointDetails("ep1", "svc", "Den renamed"));
        listener.OnEndpointLost("ep9");
        listener.OnEndpointLost("ep1");

        // The loss of ep9 leaves no entry, and the loss of ep1 reports the room that replaced the
        // first one.
        Assert.Equal([("Den", true), ("Den renamed", true), ("Den renamed", false)], calls);
        Assert.NotSame(first, NearbyRoom.LookupRoomByEndpoint("ep1"));
        // The lookup comes after the loss of ep1, so a lost room can still be found by its
        // endpoint.
        Assert.Equal("Den renamed", NearbyRoom.LookupRoomByEndpoint("ep1")!.Name);
        Assert.Null(NearbyRoom.LookupRoomByDeviceId("nobody"));
        Assert.True(t.Log.Contains("Error in FindRooms ()", LogLevel.Error), "no nearby service on this device is said");
    }

    [Fact]
    public void AMessageBeforeTheHandlerIsDroppedAndStopAllClosesTheHostedRoom()
    {
        using var t = new TestDevice();
        var room = NearbyRoom.CreateRoom("Den");
        IMessageListener listener = room;

        // No handler is set yet. The messages differ in length, so the single 2 in the list below
        // shows that this one was not kept for later delivery.
        listener.OnMessageReceived("ep3", [1, 2, 3], isReliable: true);
        var got = new List<int>();
        room.MessageHandler = (_, data) => got.Add(data.Length);
        listener.OnMessageReceived("ep3", [1, 2], isReliable: true);
        NearbyRoom.StopAll();

        Assert.True(t.Log.Contains("Messagehandler not set, ignoring!"));
        Assert.Equal([2], got);
        Assert.True(t.Log.Contains("Closing Room Den"));
        Assert.Empty(NearbyRoom.KnownRooms);
    }

    [Fact]
    public void ARequestIsNotAcceptedBeforeThereIsAPayloadToAnswerWith()
    {
        using var rig = new DroidsRig();
        var (host, hostLog) = rig.Add("host", 1);
        var (joiner, _) = rig.Add("joiner", 2);
        var requests = new List<string>();
        NearbyRoom? room = null;
        DroidsRig.In(host, () =>
        {
            room = NearbyRoom.CreateRoom("Den");
            room.WaitForPlayers((endpoint, _) => requests.Add(endpoint));
        });
        ConnectionResponse? answer = null;
        DroidsRig.In(joiner, () =>
        {
            // Joins as soon as the room is found, with an empty payload. The answer stays null
            // until the host accepts.
            NearbyRoom.FindRooms((found, _) => found.JoinRoom(new NearbyPlayer("Joe"), [], r => answer = r));
        });
        DroidsRig.RunAll([host, joiner], 0.5f);

        // With no ConnectionData set, the host logs an error and sends nothing. The request stays
        // open, so accepting the same endpoint again below succeeds.
        DroidsRig.In(host, () => room!.AcceptRequest(requests.Single()));
        DroidsRig.RunAll([host, joiner], 0.5f);
        Assert.Null(answer);
        Assert.True(hostLog.Contains("no connection data builder is set", LogLevel.Error));

        DroidsRig.In(host, () =>
        {
            // The builder is called to make the payload of the acceptance, and its bytes reach the
            // joiner unchanged.
            room!.ConnectionData = () => [42];
            room.AcceptRequest(requests.Single());
        });
        DroidsRig.RunAll([host, joiner], 0.5f);
        Assert.Equal(ResponseStatus.Accepted, answer!.ResponseStatus);
        Assert.Equal([42], answer.Payload);
    }
}
