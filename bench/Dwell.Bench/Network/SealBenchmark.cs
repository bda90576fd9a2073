using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Dwell.Platform.Network;

namespace Dwell.Bench.Network;

/// <summary>
/// What sealing and opening one packet costs: a relayed message's size and the largest, through the system's
/// ChaCha20-Poly1305 and through <see cref="PacketAead"/>: where the sessions draw the line between them
/// (<see cref="PacketAead.InlineBytes"/>). A server does this for every datagram in and out.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SealBenchmark
{
    private readonly byte[] _key = new byte[PacketAead.KeyBytes];
    private readonly byte[] _nonce = new byte[PacketAead.NonceBytes];
    private readonly byte[] _header = [0x1F];
    private readonly byte[] _tag = new byte[PacketAead.TagBytes];
    private byte[] _plain = [];
    private byte[] _sealed = [];
    private byte[] _opened = [];
    private ChaCha20Poly1305? _system;
    private PacketAead? _managed;

    [Params(66, PacketAead.InlineBytes, 1200)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        RandomNumberGenerator.Fill(_key);
        _plain = RandomNumberGenerator.GetBytes(Bytes);
        _sealed = new byte[Bytes];
        _opened = new byte[Bytes];
        _system = new ChaCha20Poly1305(_key);
        _managed = new PacketAead(_key);
        _managed.Encrypt(_nonce, _plain, _sealed, _tag, _header);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _system?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SealSystem() => _system!.Encrypt(_nonce, _plain, _sealed, _tag, _header);

    [Benchmark]
    public void SealManaged() => _managed!.Encrypt(_nonce, _plain, _sealed, _tag, _header);

    [Benchmark]
    public void OpenSystem() => _system!.Decrypt(_nonce, _sealed, _tag, _opened, _header);

    [Benchmark]
    public bool OpenManaged() => _managed!.Decrypt(_nonce, _sealed, _tag, _opened, _header);
}
