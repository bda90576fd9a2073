/*
 * Times encoding and decoding of two messages, each held in two forms: the program's own classes
 * for its codec, and the B classes for BinaryFormatter. Setup builds both forms with equal values
 * and encodes the program's form once, and the decode benchmarks of a message all read those same
 * bytes. Each category has its own BinaryFormatter baseline, so ratios compare only work on the
 * same message in the same direction. The inputs are built once and shared by the iterations, so a
 * benchmark must not change them.
 */
#pragma warning disable SYSLIB0011

using System.Formats.Nrbf;
using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.Engine;

namespace Dwell.Bench.Codec;

/// <summary>
/// The wire codec against BinaryFormatter and against the safe decoder alone, for the most frequent match message
/// (a "playerData" envelope) and for a droids state of 100 objects and 4 players.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    /// <summary>
    /// The binder translates between wire names and the B classes in both directions; without it
    /// the formatter would write these classes' own names and could not map the wire names in the
    /// encoded bytes back to them.
    /// </summary>
    private readonly BinaryFormatter _formatter = new() { Binder = new WireNameBinder() };
    private readonly DroidsWire _droids = new();
    private PlayerGameData _player = null!;
    private BPayloadWrapper _playerReference = null!;
    private byte[] _playerBytes = null!;
    private GameManager.GameDataMessage _state = null!;
    private BGameDataMessage _stateReference = null!;
    private byte[] _stateBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new PlayerGameData(2, 3, new Vector3(10.5f, 0, -4.25f), new Vector3(12, 270, 0), 5, 1234.5f);
        // Repeats the values of _player by hand; changing one alone would have the two encoders
        // write different messages.
        _playerReference = new BPayloadWrapper
        {
            tag = MatchTags.PLAYER_DATA,
            payload = new BPlayerGameData { playerNumber = 2, characterType = 3, time = 1234.5f, positionArray = [10.5f, 0, -4.25f], rotationArray = [12, 270, 0], animState = 5 },
        };
        _playerBytes = PayloadWrapper.Build(MatchTags.PLAYER_DATA, _player);

        var state = new GameManager.GameStateData { serialnumber = 41, phase = GameManager.GameStateData.Phase.Updating, level = 3 };
        var referenceState = new BGameStateData { serialnumber = 41, phase = BPhase.Updating, level = 3 };
        for (var i = 0; i < 100; i++)
        {
            // The index spreads over a grid of ten columns: i = 37 gives the name Drops_7_3,
            // prefabIndex 1, position (7, 0, 3) and an Euler y of 37.
            var item = new ItemState { enabled = true, name = $"Drops_{i % 10}_{i / 10}", tileSetName = ItemState.DropTileSet, prefabIndex = i % 4, Position = new Vector3(i % 10, 0, i / 10), Rotation = Quat.Euler(0, i, 0) };
            state.levelData.Add(item);
            // Position and rotation are copied from item rather than worked out again, so both
            // graphs hold the same floats.
            referenceState.levelData.Add(new BItemState { enabled = true, name = item.name, tileSetName = item.tileSetName, prefabIndex = item.prefabIndex, x = item.x, y = item.y, z = item.z, qw = item.qw, qx = item.qx, qy = item.qy, qz = item.qz });
        }

        for (var p = 0; p < 4; p++)
        {
            state.players.Add(new PlayerInfo.PlayerData { deviceId = $"device-{p}", name = $"Player {p}", avatarIndex = p, score = p * 3 });
            referenceState.players.Add(new BPlayerData { deviceId = $"device-{p}", name = $"Player {p}", avatarIndex = p, score = p * 3 });
        }

        // The changes are the same objects as the first two of levelData, in both graphs.
        // BinaryFormatter keeps object identity and writes a repeated object as a reference, so
        // separate copies would alter the size of its message.
        _state = new GameManager.GameDataMessage { gameState = state, changes = [state.levelData[0], state.levelData[1]] };
        _stateReference = new BGameDataMessage { gameState = referenceState, changes = [referenceState.levelData[0], referenceState.levelData[1]] };
        _stateBytes = _droids.Serialize(_state);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("encode playerData")]
    public byte[] Encode_player_BinaryFormatter() => Serialize(_playerReference);

    [Benchmark]
    [BenchmarkCategory("encode playerData")]
    public byte[] Encode_player_ours() => PayloadWrapper.Build(MatchTags.PLAYER_DATA, _player);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode playerData")]
    public object Decode_player_BinaryFormatter() => _formatter.Deserialize(new MemoryStream(_playerBytes));

    /// <summary>
    /// Stops at the decoder's records and builds no message object, which shows the cost of parsing
    /// by itself.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("decode playerData")]
    public object Decode_player_safe_decoder_alone() => NrbfDecoder.Decode(new MemoryStream(_playerBytes));

    [Benchmark]
    [BenchmarkCategory("decode playerData")]
    public object? Decode_player_ours() => PayloadWrapper.Formatter.Deserialize(_playerBytes).Value;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("encode state 100+4")]
    public byte[] Encode_state_BinaryFormatter() => Serialize(_stateReference);

    [Benchmark]
    [BenchmarkCategory("encode state 100+4")]
    public byte[] Encode_state_ours() => _droids.Serialize(_state);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode state 100+4")]
    public object Decode_state_BinaryFormatter() => _formatter.Deserialize(new MemoryStream(_stateBytes));

    [Benchmark]
    [BenchmarkCategory("decode state 100+4")]
    public object Decode_state_safe_decoder_alone() => NrbfDecoder.Decode(new MemoryStream(_stateBytes));

    [Benchmark]
    [BenchmarkCategory("decode state 100+4")]
    public object? Decode_state_ours() => _droids.DeserializeMessage(_stateBytes).Value;

    /// <summary>
    /// The stream's growth and the copy made by ToArray count towards the measured time and
    /// allocations.
    /// </summary>
    private byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        _formatter.Serialize(stream, graph);
        return stream.ToArray();
    }
}
