/*
 * Runs the same scenarios over both nearby implementations, so that the two stay interchangeable
 * for the code that uses them. A kind string selects the rig; the test adds named peers to it, or
 * takes a ready pair from Connectable or Connected, then acts through a peer and reads what that
 * peer's probe recorded. Callbacks are expected only while the rig steps the devices, so after an
 * action a test pumps until a recorded count is reached and only then asserts. To show that
 * something does not happen, it pumps for a fixed time and checks that the counts stayed the same.
 * Each test owns its rig and disposes it at the end.
 */
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>What every nearby service must give, over the in-process network and over the LAN service on loopback.</summary>
public sealed class NearbyContractTests
{
    /// <summary>
    /// Passed as a host id that no peer in the rig advertises; the failure response must name this
    /// same id.
    /// </summary>
    private const string NoSuchEndpoint = "0123456789ab";

    /// <summary>
    /// The strings are the keys NearbyRig.Create switches on; any other value makes it throw
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "inprocess", "lan" };

    /// <summary>
    /// Follows one seeker through found, lost, found again and stopped. Beta starts after the
    /// seeker is already looking, so rooms are reported whether they appear before or after
    /// discovery begins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void DiscoveryReportsRoomsFoundLostAndFoundAgainInTheDeviceFrameAndNothingAfterItStops(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var alpha = rig.Add("alpha");
        var beta = rig.Add("beta");
        var seeker = rig.Add("seeker");
        var seen = seeker.Probe;
        alpha.Advertise("Alpha");
        seeker.Discover();
        beta.Advertise("Beta");
        // No device has stepped yet, so a callback run directly inside StartAdvertising or
        // StartDiscovery would show up here.
        Assert.Equal(0, seen.Count);

        Assert.True(rig.Pump(() => seen.Found.Count == 2));
        // The two rooms may be found in either order, so they are sorted by name before comparing.
        Assert.Equal([("Alpha", alpha.Id), ("Beta", beta.Id)], seen.Found.Select(f => (f.Name, f.EndpointId)).OrderBy(f => f.Name));
        alpha.Nearby.StopAdvertising();
        // Well inside the LAN rig's five-second loss by silence: an advertiser that stops says so.
        Assert.True(rig.Pump(() => seen.Lost.Count == 1, seconds: 4));
        Assert.Equal([alpha.Id], seen.Lost);

        alpha.Advertise("Alpha again");
        Assert.True(rig.Pump(() => seen.Found.Count == 3));
        // The endpoint keeps its id when it advertises again, and only the name differs. Index 2
        // is the third find, after Alpha and Beta.
        Assert.Equal(("Alpha again", alpha.Id), (seen.Found[2].Name, seen.Found[2].EndpointId));
        // Two more seconds give a late loss from the first advertisement time to arrive; it would
        // wrongly take away the room that is back.
        rig.PumpFor(2);
        Assert.Single(seen.Lost);

        // Discovery has to stop first: the two rooms that end and the one that starts afterwards
        // would otherwise be reported. The totals stay at three finds (Alpha, Beta, Alpha again)
        // and one loss.
        seeker.Nearby.StopDiscovery(seeker.Nearby.ServiceId);
        beta.Nearby.StopAdvertising();
        alpha.Nearby.StopAdvertising();
        rig.Add("late").Advertise("Late");
        rig.PumpFor(1);
        Assert.Equal((3, 1), (seen.Found.Count, seen.Lost.Count));
        Assert.True(seen.AllInDeviceFrame);
    }

    /// <summary>
    /// A person may take a while to answer, so a request has to stay open with no response until
    /// the host accepts it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void HostAnswersLongAfterTheRequestAndPayloadsTravelBothWays(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var (host, joiner) = rig.Connectable();
        // At 200,000 bytes the payload is larger than one UDP datagram can carry, so the
        // comparison below also proves that it arrives whole.
        var requestPayload = Bytes(200_000, seed: 1);
        joiner.Request(host.Id, requestPayload, "Ann");
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
        var request = host.Probe.Requests[0];
        Assert.Equal((joiner.Id, "Ann"), (request.RemoteEndpoint.EndpointId, request.RemoteEndpoint.Name));
        Assert.Equal(requestPayload, request.Payload);

        // Longer than a transport-level handshake would wait for an answer.
        rig.PumpFor(6.5);
        // Silence from the host must not turn into a timeout response; the only response comes
        // from Accept below.
        Assert.Empty(joiner.Probe.Responses);

        var acceptPayload = Bytes(5_000, seed: 2);
        host.Accept(joiner.Id, acceptPayload);
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        Assert.Equal((ResponseStatus.Accepted, host.Id), (joiner.Probe.Responses[0].ResponseStatus, joiner.Probe.Responses[0].RemoteEndpointId));
        Assert.Equal(acceptPayload, joiner.Probe.Responses[0].Payload);
        Assert.True(host.Probe.AllInDeviceFrame && joiner.Probe.AllInDeviceFrame);
    }

    /// <summary>
    /// Queues 300 messages each way before any device steps, then checks content, order, sender and
    /// the absence of duplicates.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReliableMessagesArriveInOrderBothWaysAndOnlyWhenTheDeviceSteps(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var (host, joiner) = rig.Connected();
        // Sizes jump about so that small messages follow large ones and could overtake them: i =
        // 20 gives 1 + 19,940 = 19,941 bytes, and i = 21 gives 1 + 937 = 938. The seeds of the two
        // directions do not overlap (0 to 299 and 1000 to 1299).
        var toHost = Enumerable.Range(0, 300).Select(i => Bytes(1 + (i * 997 % 20_000), seed: i)).ToList();
        var toJoiner = Enumerable.Range(0, 300).Select(i => Bytes(1 + (i * 331 % 3_000), seed: 1000 + i)).ToList();
        foreach (var message in toHost)
        {
            joiner.Nearby.SendReliable([host.Id], message);
        }

        foreach (var message in toJoiner)
        {
            host.Nearby.SendReliable([joiner.Id], message);
        }

        // Time passes on the network but not in the devices' frames: nothing is delivered yet.
        if (rig is LanRig)
        {
            Thread.Sleep(500);
        }

        // Nothing between the sends and this point steps a device, so a message recorded here was
        // delivered outside a frame.
        Assert.Empty(host.Probe.Messages);
        Assert.Empty(joiner.Probe.Messages);

        Assert.True(rig.Pump(() => host.Probe.Messages.Count == toHost.Count && joiner.Probe.Messages.Count == toJoiner.Count));
        // Compares the lists element by element, so a swapped, missing or altered message fails.
        Assert.Equal(toHost, host.Probe.Messages.Select(m => m.Data));
        Assert.Equal(toJoiner, joiner.Probe.Messages.Select(m => m.Data));
        Assert.All(host.Probe.Messages, m => Assert.Equal(joiner.Id, m.From));
        Assert.All(joiner.Probe.Messages, m => Assert.Equal(host.Id, m.From));
        // The pump above stops as soon as the counts match; this extra time lets a repeated
        // message arrive and break the count.
        rig.PumpFor(0.3);
        Assert.Equal((toHost.Count, toJoiner.Count), (host.Probe.Messages.Count, joiner.Probe.Messages.Count));
        Assert.True(host.Probe.AllInDeviceFrame && joiner.Probe.AllInDeviceFrame);
    }

    /// <summary>
    /// The operation names are also matched against the logged error text, so they must stay equal
    /// to the names the clients log.
    /// </summary>
    public static TheoryData<string, string> PayloadLimits => new()
    {
        { "inprocess", "SendConnectionRequest" }, { "inprocess", "AcceptConnectionRequest" }, { "inprocess", "SendReliable" },
        { "lan", "SendConnectionRequest" }, { "lan", "AcceptConnectionRequest" }, { "lan", "SendReliable" },
    };

    /// <summary>
    /// Sends one byte too many first and exactly the limit second on the same pair, so the second
    /// also proves that the refusal left the state usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayloadLimits))]
    public void APayloadOfExactlyTheLimitPassesAndOneByteMoreIsRefusedChangingNothing(string kind, string operation)
    {
        using var rig = NearbyRig.Create(kind);
        // A message needs an accepted connection, while the other two operations make their own
        // request and so start from a joiner that has only found the room.
        var (host, joiner) = operation == "SendReliable" ? rig.Connected() : rig.Connectable();
        var atLimit = Bytes(NearbyLimits.MaxPayloadBytes, seed: 5);
        var over = new byte[NearbyLimits.MaxPayloadBytes + 1];
        // The peer that makes the oversized call is the one whose log must hold the error.
        var sender = operation == "AcceptConnectionRequest" ? host : joiner;
        byte[] delivered;
        switch (operation)
        {
            case "SendConnectionRequest":
                // An oversized request is still answered through the response callback, with
                // ErrorInternal, and the host never hears of it.
                joiner.Request(host.Id, over);
                Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
                Assert.Equal(ResponseStatus.ErrorInternal, joiner.Probe.Responses[0].ResponseStatus);
                Assert.Empty(host.Probe.Requests);
                joiner.Request(host.Id, atLimit);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                delivered = host.Probe.Requests[0].Payload;
                break;
            case "AcceptConnectionRequest":
                joiner.Request(host.Id, []);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                host.Accept(joiner.Id, over);
                // The host gets no callback for a refused accept, so the test waits a fixed time
                // and checks that the joiner heard nothing.
                rig.PumpFor(0.3);
                Assert.Empty(joiner.Probe.Responses);
                // The request still waits: accepting it again with a payload that fits works.
                host.Accept(joiner.Id, atLimit);
                Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
                Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
                delivered = joiner.Probe.Responses[0].Payload;
                break;
            case "SendReliable":
                // The oversized message goes first, so if it were delivered it would be counted
                // ahead of, or beside, the one that fits.
                joiner.Nearby.SendReliable([host.Id], over);
                joiner.Nearby.SendReliable([host.Id], atLimit);
                Assert.True(rig.Pump(() => host.Probe.Messages.Count == 1));
                rig.PumpFor(0.3);
                delivered = Assert.Single(host.Probe.Messages).Data;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }

        Assert.Equal(atLimit, delivered);
        Assert.True(sender.Log.Contains($"Error in {operation} ()\npayload of {NearbyLimits.MaxPayloadBytes + 1} bytes is larger than the limit", LogLevel.Error));
        // Exactly one error line: the refusal is logged once, and the call within the limit logs
        // no error.
        Assert.Single(sender.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Crosses nine situations with the two kinds, giving 18 rows, so both implementations must
    /// answer each situation with the same status. The situation strings are matched by the switch
    /// in the test below.
    /// </summary>
    public static TheoryData<string, string, ResponseStatus> Failures()
    {
        var situations = new (string Situation, ResponseStatus Status)[]
        {
            ("a request already waits", ResponseStatus.ErrorAlreadyConnected),
            ("already connected", ResponseStatus.ErrorAlreadyConnected),
            ("unknown endpoint", ResponseStatus.ErrorEndpointNotConnected),
            ("host stops advertising before answering", ResponseStatus.Rejected),
            ("host stops everything before answering", ResponseStatus.Rejected),
            ("host disconnects the requester", ResponseStatus.Rejected),
            ("host not advertising any more", ResponseStatus.Rejected),
            ("host gone before answering", ResponseStatus.ErrorEndpointNotConnected),
            ("requester offline", ResponseStatus.ErrorNetworkNotConnected),
        };
        var data = new TheoryData<string, string, ResponseStatus>();
        foreach (var kind in new[] { "inprocess", "lan" })
        {
            foreach (var (situation, status) in situations)
            {
                data.Add(kind, situation, status);
            }
        }

        return data;
    }

    /// <summary>
    /// Each case brings the pair into its situation and leaves exactly one response to come; the
    /// checks after the switch are shared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailedRequestEndsWithItsStatusExactlyOnceAndLeavesNothingBehind(string kind, string situation, ResponseStatus expected)
    {
        using var rig = NearbyRig.Create(kind);
        var (host, joiner) = rig.Connectable();
        var payload = Bytes(100, seed: 3);
        // The response must name the endpoint that was asked, so the case that asks another one
        // changes this too.
        var target = host.Id;
        void AskAndWait()
        {
            joiner.Request(host.Id, payload);
            Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
        }

        switch (situation)
        {
            case "a request already waits":
                AskAndWait();
                // The first request stays unanswered, so the single response counted below belongs
                // to this second one.
                joiner.Request(host.Id, payload);
                break;
            case "already connected":
                AskAndWait();
                host.Accept(joiner.Id, []);
                Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
                Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
                // Drops the Accepted response, so that the count below covers only the repeated
                // request.
                joiner.Probe.Responses.Clear();
                joiner.Request(host.Id, payload);
                break;
            case "unknown endpoint":
                target = NoSuchEndpoint;
                joiner.Request(NoSuchEndpoint, payload);
                break;
            case "host stops advertising before answering":
                AskAndWait();
                host.Nearby.StopAdvertising();
                break;
            case "host stops everything before answering":
                AskAndWait();
                host.Nearby.StopAllConnections();
                break;
            case "host disconnects the requester":
                AskAndWait();
                host.Nearby.DisconnectFromEndpoint(joiner.Id);
                break;
            case "host not advertising any more":
                // The joiner still knows the address (discovery stopped before the loss could be seen).
                joiner.Nearby.StopDiscovery(joiner.Nearby.ServiceId);
                host.Nearby.StopAdvertising();
                rig.PumpFor(0.3);
                joiner.Request(host.Id, payload);
                break;
            case "host gone before answering":
                AskAndWait();
                rig.Vanish(host);
                break;
            case "requester offline":
                // The lambdas below capture the variable, not its value, so from here on they
                // watch the offline device.
                joiner = rig.AddOffline("offline");
                joiner.Request(host.Id, payload);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation), situation, null);
        }

        // Waits for at least one response rather than exactly one: two arriving in the same frame
        // then fail at Assert.Single instead of running out the time.
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count >= 1), situation);
        rig.PumpFor(0.3);
        var response = Assert.Single(joiner.Probe.Responses);
        Assert.Equal((expected, target), (response.ResponseStatus, response.RemoteEndpointId));
        Assert.Empty(response.Payload);
        // Accepting proves nothing in the three excluded cases: the first request still waits and
        // could be accepted, the pair is already connected, or the host is gone.
        if (situation is not ("a request already waits" or "already connected" or "host gone before answering"))
        {
            // A request that failed leaves nothing for the host to accept.
            host.Accept(joiner.Id, []);
            rig.PumpFor(0.3);
            Assert.Single(joiner.Probe.Responses);
        }
    }

    /// <summary>
    /// Three timers overlap: the host advertises for 1 second, one joiner looks without a limit,
    /// and another looks for only 0.5 seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADurationEndsAdvertisingAndDiscoveryByItself(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var host = rig.Add("host");
        var joiner = rig.Add("joiner");
        var late = rig.Add("late");
        host.Nearby.StartAdvertising("Short", [], TimeSpan.FromSeconds(1), host.Probe.OnAdvertisingResult, host.Probe.OnRequest);
        joiner.Discover();
        late.Nearby.StartDiscovery(late.Nearby.ServiceId, TimeSpan.FromSeconds(0.5), late.Probe);
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 1 && late.Probe.Found.Count == 1));
        if (rig is InProcessRig)
        {
            // The devices' clocks are exact here: nothing ends before its second is up.
            Assert.False(rig.Pump(() => joiner.Probe.Lost.Count == 1, seconds: 0.9));
        }

        Assert.True(rig.Pump(() => joiner.Probe.Lost.Count == 1, seconds: 5));
        Assert.Equal([host.Id], joiner.Probe.Lost);
        // Its discovery ended at 0.5 seconds, before the room went away at 1 second, so it must
        // not hear of the loss.
        Assert.Empty(late.Probe.Lost);

        host.Advertise("Long");
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 2));
        rig.PumpFor(0.5);
        // The joiner finds the new room while this device still has only its first find, so its
        // discovery really ended.
        Assert.Single(late.Probe.Found);
    }

    /// <summary>
    /// Covers both directions with two joiners: one leaves the host, and the host drops the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void RemoteDisconnectionIsReportedOnBothSides(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var (host, joiner) = rig.Connected();
        var second = rig.Add("second");
        second.Discover();
        Assert.True(rig.Pump(() => second.Probe.Found.Count == 1));
        second.Request(host.Id, []);
        // The count is two because Connected already left the first joiner's request in the host's
        // list.
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 2));
        host.Accept(second.Id, []);
        Assert.True(rig.Pump(() => second.Probe.Responses.Count == 1));

        joiner.Nearby.DisconnectFromEndpoint(host.Id);
        host.Nearby.DisconnectFromEndpoint(second.Id);
        Assert.True(rig.Pump(() => host.Probe.Disconnected.Count == 1 && second.Probe.Disconnected.Count == 1));
        Assert.Equal([joiner.Id], host.Probe.Disconnected);
        Assert.Equal([host.Id], second.Probe.Disconnected);
        // Only the remote side gets the callback; the one that disconnects is not told about its
        // own call. The host's list above shows the same, as it holds the joiner but not the
        // second device.
        Assert.Empty(joiner.Probe.Disconnected);

        host.Nearby.SendReliable([joiner.Id, second.Id], [1, 2, 3]);
        // Checked before any pump, so the warning has to be written during the SendReliable call
        // itself.
        Assert.True(host.Log.Contains("is not connected; message dropped", LogLevel.Warning));
        rig.PumpFor(0.3);
        Assert.Empty(joiner.Probe.Messages);
        Assert.Empty(second.Probe.Messages);
    }

    /// <summary>
    /// Repeats leaving and rejoining three times, to catch state left over from an earlier
    /// connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AJoinerThatDisconnectsCanAskAgainAtOnceAndIsAcceptedAgain(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var (host, joiner) = rig.Connected();
        for (var round = 1; round <= 3; round++)
        {
            joiner.Nearby.DisconnectFromEndpoint(host.Id);
            // No frame runs between the disconnect and this request, so the host must cope with
            // both arriving close together and not take the request for one on the old connection.
            joiner.Request(host.Id, [(byte)round]);
            Assert.True(rig.Pump(() => host.Probe.Requests.Count == round + 1), $"round {round}\n{host.LogText}\n{joiner.LogText}");
            Assert.Equal([(byte)round], host.Probe.Requests[^1].Payload);
            // Answers carry 11, 12 and 13 against requests 1, 2 and 3, so a stale or mixed-up
            // payload is noticed.
            host.Accept(joiner.Id, [(byte)(round + 10)]);
            Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == round + 1));
            Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[^1].ResponseStatus);
            Assert.Equal([(byte)(round + 10)], joiner.Probe.Responses[^1].Payload);
        }

        joiner.Nearby.SendReliable([host.Id], [7]);
        Assert.True(rig.Pump(() => host.Probe.Messages.Count == 1));
        // One report for each of the three rounds; accepting the joiner again must not add
        // another.
        Assert.Equal(3, host.Probe.Disconnected.Count);
    }

    /// <summary>
    /// Puts the host in four roles at once (connected, asked, advertising and discovering) and
    /// checks that one call ends them all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void StopAllEndsConnectionsRequestsAdvertisingAndDiscovery(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var (host, joiner) = rig.Connected();
        var waiting = rig.Add("waiting");
        var elsewhere = rig.Add("elsewhere");
        waiting.Discover();
        host.Discover();
        elsewhere.Advertise("Elsewhere");
        Assert.True(rig.Pump(() => waiting.Probe.Found.Any(f => f.EndpointId == host.Id) && host.Probe.Found.Count == 1));
        waiting.Request(host.Id, [9]);
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 2));
        // Taken before the stop, so the comparison at the end also fails if StopAllConnections
        // reports anything back to the host itself.
        var hostCallbacks = host.Probe.Count;

        host.Nearby.StopAllConnections();
        // The four effects may come in any order, so they are awaited together. The joiner still
        // sees the room lost because its discovery from Connectable keeps running.
        Assert.True(rig.Pump(() =>
            joiner.Probe.Disconnected.Contains(host.Id) && waiting.Probe.Responses.Count == 1 &&
            joiner.Probe.Lost.Contains(host.Id) && waiting.Probe.Lost.Contains(host.Id)));
        Assert.Equal(ResponseStatus.Rejected, waiting.Probe.Responses[0].ResponseStatus);

        // Nothing reaches the host any more: no messages, no requests, no discovery events.
        joiner.Nearby.SendReliable([host.Id], [1]);
        // If the host were still discovering, the end of this room would reach it as a loss.
        elsewhere.Nearby.StopAdvertising();
        rig.PumpFor(1);
        Assert.Equal(hostCallbacks, host.Probe.Count);
        // The first find is the host's room from Connectable; a later one would mean that the host
        // still advertises.
        Assert.DoesNotContain(joiner.Probe.Found.Skip(1), f => f.EndpointId == host.Id);
    }

    /// <summary>
    /// One character over the limit is enough, and the failure must come through the result
    /// callback rather than as an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AdvertisingUnderANameTooLongFailsWithAResult(string kind)
    {
        using var rig = NearbyRig.Create(kind);
        var host = rig.Add("host");
        host.Advertise(new string('r', NearbyLimits.MaxNameLength + 1));
        Assert.True(rig.Pump(() => host.Probe.AdvertisingResults.Count == 1));
        Assert.False(host.Probe.AdvertisingResults[0].Succeeded);
        Assert.True(host.Log.Contains("Error in StartAdvertising ()\n", LogLevel.Error));
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a failing run can be repeated, while
    /// different seeds keep payloads distinguishable.
    /// </summary>
    internal static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
