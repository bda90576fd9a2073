/*
 * Runs from sign-in to play through callbacks: Update finds the sliders and starts the sign-in,
 * its success asks for a quick match, and the match result returns through OnRoomConnected, which
 * creates and announces the local object. From then on Update moves that object and broadcasts its
 * position. Messages are colon-separated text led by a keyword. Each object is named after its
 * owner's participant id, and incoming messages find their object by that name, so a peer's
 * Instantiate must come before its Position has any effect.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>
/// The joystick room: signs in and quick-matches at once, spawns a player object for itself and each peer,
/// moves its own with two spring-back sliders and sends its position at most every 0.035 s.
/// </summary>
/// <remarks>The messages are UTF-8 on both sides, which reads as the same text for the ASCII they carry.</remarks>
public sealed class ControlScript : Behaviour, IRoomListener
{
    public const float SendInterval = 0.035f;
    public const string InstantiateMessage = "Instantiate:0:1:2";

    /// <summary>Every player object is created this high above the origin (its template draws it on the floor).</summary>
    public const float SpawnHeight = 4f;

    public GameObject? playerTemplate;
    public GameObject? player;
    public Elsticity? horizontal;
    public Elsticity? vertical;
    public float timer;
    public bool isRoomSetuped;
    public bool connected;

    private IGamesClient? _client;
    private bool _signingIn;

    protected override void Update()
    {
        // Until both sliders are found, every frame ends here and tries again; SignIn may be
        // called repeatedly because it guards itself.
        if (horizontal is null || vertical is null)
        {
            SignIn();
            horizontal = Transform.Find("Horizontal")?.GetComponent<Elsticity>();
            vertical = Transform.Find("Vertical")?.GetComponent<Elsticity>();
            return;
        }

        if (player is null || !player)
        {
            return;
        }

        var dt = Time.DeltaTime;
        // A slider held at 1 moves the object 2.5 units per second, along its own axes rather than
        // the world's.
        player.Transform.Translate(Vector3.UnitX * horizontal.value * dt * 2.5f, Space.Self);
        player.Transform.Translate(Vector3.UnitZ * vertical.value * dt * 2.5f, Space.Self);
        // The timer is checked before it is lowered, so the real gap is a whole number of frames:
        // at 0.02 s a frame it goes 0.035, 0.015, -0.005 and sends on the third frame, 0.06 s
        // apart.
        if (timer > 0f)
        {
            timer -= dt;
        }
        else
        {
            timer = SendInterval;
            var p = player.Transform.Position;
            Send($"Position:{F(p.X)}:{F(p.Y)}:{F(p.Z)}");
        }
    }

    public void OnRoomSetupProgress(float percent)
    {
        if (percent >= 20f)
        {
            // JoystickBots counts its waiting time only while this is true and connected is false.
            isRoomSetuped = true;
            Log.Info("Currently finding a macth...");
            _client?.ShowWaitingRoomUI();
        }
    }

    public void OnRoomConnected(bool success)
    {
        if (!success)
        {
            // A failed match is asked for again at once, with the same settings.
            connected = false;
            QuickMatch();
            return;
        }

        // Must be set before the announcement below, because Send drops text while this is false.
        connected = true;
        if (playerTemplate is null || _client?.GetSelf() is not { } self)
        {
            return;
        }

        player = Instantiate(playerTemplate, new Vector3(0f, SpawnHeight, 0f), Quaternion.Identity);
        player.Name = self.ParticipantId;
        Send(InstantiateMessage);
    }

    public void OnLeftRoom() => connected = false;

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
        if (senderId == _client?.GetSelf()?.ParticipantId)
        {
            return;
        }

        // "Position:1:4:-2.5" gives four pieces; empty ones are removed, so a missing coordinate
        // shortens the array and fails the length check below.
        var pieces = Encoding.UTF8.GetString(data).Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            return;
        }

        if (pieces[0].Contains("Instantiate", StringComparison.Ordinal))
        {
            if (playerTemplate is null || GameObject.Find(senderId) is not null)
            {
                // One copy per peer: a repeated announcement changes nothing.
                return;
            }

            var copy = Instantiate(playerTemplate, new Vector3(0f, SpawnHeight, 0f), Quaternion.Identity);
            copy.Name = senderId;
            if (copy.Transform.ChildCount > 0)
            {
                // Only peers' copies lose the template's first child; the local object keeps it.
                copy.Transform.GetChild(0).GameObject.SetActive(false);
            }
        }
        else if (pieces[0].Contains("Position", StringComparison.Ordinal))
        {
            if (pieces.Length < 4 || !NeutralFloat.TryParse(pieces[1], out var x) || !NeutralFloat.TryParse(pieces[2], out var y) || !NeutralFloat.TryParse(pieces[3], out var z))
            {
                Log.Warning($"ControlScript: dropped a malformed position from {senderId}");
                return;
            }

            // A position from a peer with no object yet is ignored; otherwise the object jumps
            // straight there, without smoothing.
            if (GameObject.Find(senderId) is { } other)
            {
                other.Transform.Position = new Vector3(x, y, z);
            }
        }
    }

    private void SignIn()
    {
        _client ??= Device.Services.Get<IGamesClient>();
        if (_client is null || _signingIn)
        {
            return;
        }

        // Stays set whatever the outcome, so one component authenticates at most once.
        _signingIn = true;
        _client.DebugLogEnabled = true;
        _client.Authenticate(ok =>
        {
            if (ok)
            {
                Log.Info("Authentication succeeded");
                QuickMatch();
            }
            else
            {
                Log.Info("Authentication failed");
            }
        }, silent: true);
    }

    /// <summary>
    /// Asks for one to seven others in variant 0, with this object receiving the room callbacks.
    /// </summary>
    private void QuickMatch() => _client?.CreateQuickGame(1, 7, 0, this);

    private void Send(string text)
    {
        // Text sent outside a connected room is discarded, not queued.
        if (_client is not null && connected)
        {
            _client.SendMessageToAll(true, Encoding.UTF8.GetBytes(text));
        }
    }

    private static string F(float v) => NeutralFloat.Format(v);
}
