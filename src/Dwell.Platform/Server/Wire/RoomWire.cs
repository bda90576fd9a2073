/*
 * Gives the room protocol its byte values and turns received packets into method calls. Dispatch
 * maps client kinds onto the back end, and Decode maps server kinds onto the client's events; both
 * walk the packet once with a WireReader. A case reads its fields in wire order, calls End to
 * reject leftover bytes and only then makes its call, except for relayed payloads, which take all
 * that remains. Sign-in goes through WriteSignIn and TryReadSignIn instead, and Dispatch treats it
 * as an unknown kind. No state is kept between packets.
 */
using System.Text;
using Dwell.Platform.Games;

namespace Dwell.Platform.Server.Wire;

/// <summary>
/// The room protocol between clients and the room server, one packet per LiteNetLib message. The first
/// byte is the kind. Clients never name a sender: the server stamps the seat of the session a packet came in on.
/// </summary>
internal static class RoomWire
{
    public const string ProbeRequest = "DWELL-ROOMS?";
    public const string ProbeAnswer = "DWELL-ROOMS!1";
    public const string OldClientRefusal = "this room server only speaks its encrypted protocol; this Dwell is too old for it, update it";

    /// <summary>What a connection request carries: the protocol, nothing secret (the handshake has not made keys yet).</summary>
    public static ReadOnlySpan<byte> ConnectMagic => "DWR2"u8;

    /// <summary>How clients from before the encrypted transport began their request, with the secret in the clear.</summary>
    public static ReadOnlySpan<byte> PlainSignInMagic => "DWR1"u8;

    // Client to server.
    public const byte SignIn = 9;
    /// <summary>
    /// Both ends must agree on these values, so renumbering one breaks peers built with the old
    /// number. The client kinds (1 to 9) and server kinds (20 to 30) do not overlap, so a packet
    /// handed to the wrong decoder ends in its unknown-kind exception.
    /// </summary>
    public const byte ListPlayers = 1;
    public const byte QuickMatch = 2;
    public const byte CreateWithInvitees = 3;
    public const byte AcceptInvitation = 4;
    public const byte DeclineInvitation = 5;
    public const byte LeaveRoom = 6;
    /// <summary>
    /// IsRelay tests for this kind and SendTo by name; a further relayed kind has to be added there
    /// as well as in Dispatch.
    /// </summary>
    public const byte SendToAll = 7;
    public const byte SendTo = 8;

    // Server to client.
    public const byte SignedIn = 20;
    public const byte Players = 21;
    public const byte RoomProgress = 22;
    public const byte RoomConnected = 23;
    public const byte RoomFailed = 24;
    public const byte InvitationReceived = 25;
    public const byte InvitationWithdrawn = 26;
    public const byte PeersDisconnected = 27;
    public const byte LeftRoom = 28;
    /// <summary>
    /// UnreliableRoute.Frame writes this kind and the seat by hand instead of through WireWriter,
    /// so a change to the layout must be made there, in RelayHeader and in Decode together.
    /// </summary>
    public const byte Message = 29;
    public const byte Notice = 30;

    /// <summary>Header bytes in front of a relayed payload (kind and seat).</summary>
    public const int RelayHeader = 2;

    /// <summary>The first message on an encrypted connection: the name and the installation's secret.</summary>
    public static void WriteSignIn(WireWriter w, string displayName, ReadOnlySpan<byte> secret) =>
        w.Reset().Byte(SignIn).String(displayName).Bytes(secret);

    /// <summary>
    /// Returns false for an empty packet, another kind, a short or badly encoded field, or trailing
    /// bytes. Use the out values only on true: displayName may already be filled when the secret
    /// turns out too short.
    /// </summary>
    public static bool TryReadSignIn(ReadOnlySpan<byte> data, out string displayName, out byte[] secret)
    {
        displayName = string.Empty;
        secret = [];
        try
        {
            var r = new WireReader(data);
            if (r.Byte() != SignIn)
            {
                return false;
            }

            displayName = r.String();
            // The secret has no length prefix, so both ends must use the same SecretLength.
            // ToArray copies it out of the packet, so it outlives the receive buffer.
            secret = r.Bytes(GamesIdentity.SecretLength).ToArray();
            r.End();
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Whether a client packet is a message to relay, which the back end takes without the front's lock.</summary>
    public static bool IsRelay(ReadOnlySpan<byte> data) => !data.IsEmpty && data[0] is SendToAll or SendTo;

    /// <summary>Applies one client packet to the room logic behind the front; a malformed one throws <see cref="FormatException"/> before any change.</summary>
    public static void Dispatch(ReadOnlySpan<byte> data, bool reliable, IRoomBackend backend, IRoomSession session)
    {
        var r = new WireReader(data);
        switch (r.Byte())
        {
            case ListPlayers:
                {
                    var id = r.Int();
                    r.End();
                    backend.ListPlayers(session, id);
                    break;
                }

            case QuickMatch:
                {
                    int min = r.Byte(), max = r.Byte(), variant = r.Int();
                    r.End();
                    backend.QuickMatch(session, min, max, variant);
                    break;
                }

            case CreateWithInvitees:
                {
                    int min = r.Byte(), max = r.Byte(), variant = r.Int(), count = r.Byte();
                    // The count is checked before the array is allocated and the strings are read;
                    // exactly MaxRoomSize still passes.
                    if (count > RoomLimits.MaxRoomSize)
                    {
                        throw new FormatException($"{count} invitees");
                    }

                    var ids = new string[count];
                    for (var i = 0; i < count; i++)
                    {
                        ids[i] = r.String();
                    }

                    // With one invitee "ab" the packet is 12 bytes: kind, min and max (3), variant
                    // (4), count (1), string length (2) and text (2). A 13th byte throws here,
                    // before the back end is called.
                    r.End();
                    backend.CreateWithInvitees(session, min, max, variant, ids);
                    break;
                }

            case AcceptInvitation:
                {
                    var id = r.String();
                    r.End();
                    backend.AcceptInvitation(session, id);
                    break;
                }

            case DeclineInvitation:
                {
                    var id = r.String();
                    r.End();
                    backend.DeclineInvitation(session, id);
                    break;
                }

            case LeaveRoom:
                r.End();
                backend.LeaveRoom(session);
                break;
            case SendToAll:
                // Rest consumes everything, so End is not needed and an empty payload is accepted.
                // The span is a view into data, so the back end must copy whatever has to outlive
                // the call.
                backend.SendToAll(session, reliable, r.Rest());
                break;
            case SendTo:
                {
                    // This seat is the destination, chosen by the client; the sender is identified
                    // by session alone.
                    var seat = r.Byte();
                    backend.SendTo(session, reliable, seat, r.Rest());
                    break;
                }

            default:
                // Reading data[0] cannot fail here, because an empty packet has already thrown in
                // r.Byte().
                throw new FormatException($"unknown packet kind {data[0]}");
        }
    }

    /// <summary>Decodes one server packet into calls on the client's events; a malformed one throws before any call.</summary>
    public static void Decode(ReadOnlySpan<byte> data, bool reliable, IRoomEvents events, Action<int> httpPort)
    {
        var r = new WireReader(data);
        switch (r.Byte())
        {
            case SignedIn:
                {
                    string id = r.String(), name = r.String(), path = r.String();
                    var port = r.UShort();
                    r.End();
                    // The port is delivered before SignedIn is raised, so code run by that event
                    // can already rely on it.
                    httpPort(port);
                    events.SignedIn(id, name, path);
                    break;
                }

            case Players:
                {
                    var requestId = r.Int();
                    var count = r.UShort();
                    // The count can claim up to 65535 entries whatever the packet's real size, so
                    // it reserves room for 256 at most and the list grows as entries are really
                    // read. A 7-byte packet claiming 65535 fails on the first String.
                    var list = new List<PlayerEntry>(Math.Min(count, 256));
                    for (var i = 0; i < count; i++)
                    {
                        list.Add(new PlayerEntry(r.String(), r.String(), r.String()));
                    }

                    r.End();
                    events.Players(requestId, list);
                    break;
                }

            case RoomProgress:
                {
                    var percent = r.Byte();
                    var count = r.Byte();
                    var names = new List<string>(count);
                    for (var i = 0; i < count; i++)
                    {
                        names.Add(r.String());
                    }

                    r.End();
                    // The byte can hold up to 255, so 250 reaches the client as 100.
                    events.RoomProgress(Math.Min(percent, 100), names);
                    break;
                }

            case RoomConnected:
                {
                    var self = r.Byte();
                    var count = r.Byte();
                    var members = new List<RoomMember>(count);
                    for (var i = 0; i < count; i++)
                    {
                        // Arguments are evaluated left to right, so their order here is the wire
                        // order: seat, then three strings. Reordering the constructor's parameters
                        // would silently change what is read into them.
                        members.Add(new RoomMember(r.Byte(), r.String(), r.String(), r.String()));
                    }

                    r.End();
                    events.RoomConnected(self, members);
                    break;
                }

            case RoomFailed:
                // ReadText finishes, including its End check, before the event is raised, so bad
                // text throws without the client seeing a failure.
                events.RoomFailed(ReadText(ref r));
                break;
            case InvitationReceived:
                {
                    string id = r.String(), inviterId = r.String(), inviterName = r.String();
                    var variant = r.Int();
                    r.End();
                    events.InvitationReceived(id, inviterId, inviterName, variant);
                    break;
                }

            case InvitationWithdrawn:
                events.InvitationWithdrawn(ReadText(ref r));
                break;
            case PeersDisconnected:
                {
                    var count = r.Byte();
                    // Seats take one byte each, so three departures make a packet of exactly 5
                    // bytes.
                    var seats = new int[count];
                    for (var i = 0; i < count; i++)
                    {
                        seats[i] = r.Byte();
                    }

                    r.End();
                    events.PeersDisconnected(seats);
                    break;
                }

            case LeftRoom:
                events.LeftRoom(ReadText(ref r));
                break;
            case Message:
                {
                    var seat = r.Byte();
                    events.Message(reliable, seat, r.Rest());
                    break;
                }

            case Notice:
                events.Notice(ReadText(ref r));
                break;
            default:
                throw new FormatException($"unknown packet kind {data[0]}");
        }
    }

    /// <summary>
    /// Treats the whole span as text, with no kind byte or length prefix, and answers with the
    /// fallback instead of throwing when it is empty, over 1024 bytes or not valid UTF-8.
    /// </summary>
    public static string ReasonText(ReadOnlySpan<byte> data, string fallback)
    {
        if (data.IsEmpty || data.Length > WireReader.MaxStringBytes)
        {
            return fallback;
        }

        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters; that exception derives from ArgumentException, which the catch relies
            // on.
            return new UTF8Encoding(false, true).GetString(data);
        }
        catch (ArgumentException)
        {
            return fallback;
        }
    }

    /// <summary>
    /// Reads a body made of one string and nothing else, the shape shared by RoomFailed,
    /// InvitationWithdrawn, LeftRoom and Notice.
    /// </summary>
    private static string ReadText(ref WireReader r)
    {
        var text = r.String();
        r.End();
        return text;
    }
}
