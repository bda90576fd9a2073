using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Dwell.Platform.Network;

namespace Dwell.Bench.Relay;

/// <summary>
/// Sealing and opening one relayed message's packet (78 bytes, as a load client's 60-byte message is framed) in a
/// session: with the system's ChaCha20-Poly1305 and with the packet cipher computed in managed code.
/// </summary>
[ShortRunJob]
public class PacketCipherBenchmark
{
    private readonly byte[] _plain = new byte[78];
    private readonly byte[] _sealed = new byte[78 + SecureSession.Overhead];
    private readonly byte[] _opened = new byte[78];
    private SecureSession _sender = null!;
    private SecureSession _receiver = null!;

    [Params(false, true)]
    public bool Inline { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (up, down) = (RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(32));
        _sender = new SecureSession(up, down, Inline);
        _receiver = new SecureSession(down, up, Inline);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sender.Dispose();
        _receiver.Dispose();
    }

    [Benchmark]
    public bool SealAndOpen() => _sender.TrySeal(_plain, _sealed) && _receiver.TryOpen(_sealed, _opened);
}
