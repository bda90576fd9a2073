/*
 * Puts two devices in one in-process room, starts a deathmatch round on the first and advances
 * everything one simulated frame at a time. Setup connects the devices, fills the records, warms
 * the round up and throws if it isn't running. Step moves the records on even frames, hands them
 * to the match, then advances the service and both devices; Run advances the same three without
 * touching a record. The warm-up and the measured frames share one frame counter and clock.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dwell.App.Match;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.Bench.Match;

/// <summary>
/// One 60 Hz frame of a match map with eight players: the local character walking and broadcasting at 30 Hz over
/// an in-process room, and seven remote characters, each given a new state every other frame, smoothing toward it
/// and animating. The records are handed to the match as decoded (the codec has benchmarks of its own); the room's
/// other member, an empty device, is stepped too.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private const int Remotes = 7;

    /// <summary>
    /// Indexed by player number: 1 to 7 are the remote characters, and slot 0, the local player's
    /// number, stays null.
    /// </summary>
    private readonly PlayerGameData[] _records = new PlayerGameData[Remotes + 1];
    private InProcessRoomService _service = null!;
    private Device _device = null!;
    private Device _partner = null!;
    private MultiplayerController _match = null!;
    private int _frame;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _service = new InProcessRoomService(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = 0.2 }, 1) { AvatarBaseUrl = "none:" };
        _device = Make("bench");
        _partner = Make("partner");
        using (_device.Enter())
        {
            _device.Scenes.LoadNow(SceneNames.MatchLobby);
        }

        var connected = false;
        Client(_device).Authenticate(_ => { }, silent: true);
        Client(_partner).Authenticate(_ => { }, silent: true);
        // Gives both sign-ins 30 frames, half a simulated second, before the match controller and
        // the quick games are used.
        Run(30);
        using (_device.Enter())
        {
            _match = MultiplayerController.instance!;
            Client(_device).CreateQuickGame(1, 1, 77, MultiplayerController.MultiplayerListener.Instance);
        }

        Client(_partner).CreateQuickGame(1, 1, 77, new Quiet(() => connected = true));
        // Stops once the partner's callback has run and the first device reports a connected room.
        // After 600 frames, 10 simulated seconds, it ends without an error; the check at the end
        // of Setup then throws if the first device isn't connected.
        for (var i = 0; i < 600 && !(connected && Client(_device).IsRoomConnected()); i++)
        {
            Run(1);
        }

        using (_device.Enter())
        {
            _match.InitializeRoomCapacity(Remotes + 1);
            _match.gameMode = MultiplayerController.GAMEMODE_DEATHMATCH;
            _match.localRoomPlayerNumber = 0;
            _match.localGamePlayerNumber = 0;
            _match.map = MultiplayerController.MAP_PAINTBALL;
            _match.InitRound(new RoundData(1, 0, 0));
        }

        Run(5);
        using (_device.Enter())
        {
            // The round never runs out: the harness steps far more frames than a round lasts, and a timed-out
            // round sends the device back to the lobby, which is not the frame measured here.
            _match.RoundTimeLimit = float.MaxValue;
            _match.StartRound(1);
            Dwell.Platform.Input.VirtualInput.SetAxis("Vertical", 0.6f);
        }

        // The second argument cycles through 1 to 5 (n = 4 gives 5, n = 5 gives 1), and x runs
        // from -3 to 3.
        for (var n = 1; n <= Remotes; n++)
        {
            _records[n] = new PlayerGameData(n, 1 + (n % 5), new Vector3(n - 4, 0, 2), new Vector3(10, n * 40, 0), MultiplayerController.ANIM_WALK_FORWARD, 0f);
        }

        for (var i = 0; i < 120; i++)
        {
            Step();
        }

        // Entry 0 is skipped because it is the local player's number. Throwing here keeps a failed
        // start from being timed as a running match.
        if (!Client(_device).IsRoomConnected() || !_match.isGameStart || _match.remoteCharacterObjects.Skip(1).Any(r => !r) || _match.IsComponentsNull())
        {
            throw new InvalidOperationException("the benchmark's round is not running with seven remote characters");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        _partner.Dispose();
        _service.Dispose();
    }

    [Benchmark]
    public void Step()
    {
        _frame++;
        _time += Frame;
        // Even frames only, so 30 deliveries per simulated second. The same record objects are
        // changed in place each time, and they are handed over before the device steps, so this
        // frame already works with them.
        if ((_frame & 1) == 0)
        {
            using (_device.Enter())
            {
                for (var n = 1; n <= Remotes; n++)
                {
                    var r = _records[n];
                    r.time = _time;
                    // Moves the character on a circle of radius 1 around (n - 4, 2), with a phase
                    // offset of n radians so the seven don't move in unison. For n = 4, x stays
                    // between -1 and 1.
                    r.positionArray[0] = (n - 4) + MathF.Sin(_time + n);
                    r.positionArray[2] = 2 + MathF.Cos(_time + n);
                    _match.OnPlayerData(r);
                }
            }
        }

        _service.Advance(Frame);
        _device.Step(Frame);
        _partner.Step(Frame);
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _service.Advance(Frame);
            _device.Step(Frame);
            _partner.Step(Frame);
        }
    }

    private Device Make(string name)
    {
        var device = new Device(new DeviceOptions { Name = name, LogSinks = [] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        _service.Install(device);
        SceneCatalog.Register(device);
        return device;
    }

    private static IGamesClient Client(Device d) => d.Services.Require<IGamesClient>();

    private sealed class Quiet(Action connected) : IRoomListener
    {
        public void OnRoomSetupProgress(float percent)
        {
        }

        public void OnRoomConnected(bool success) => connected();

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
        }
    }
}
