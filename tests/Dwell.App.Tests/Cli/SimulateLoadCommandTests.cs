using Dwell.App.Cli;
using Dwell.Platform.Server;

namespace Dwell.App.Tests.Cli;

/// <summary>Load runs keep their busy client loops away from the other tests' timing: they run alone.</summary>
[CollectionDefinition(nameof(SimulateLoadCommandTests), DisableParallelization = true)]
public sealed class SimulateLoadCollection;

[Collection(nameof(SimulateLoadCommandTests))]
public sealed class SimulateLoadCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-load-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private int Load(RoomServer server, string key = "key", int processes = 1) =>
        DwellCommand.Run(["simulate", "load", "--servers", $"127.0.0.1:{server.Port}", "--clients", "8", "--rate", "20", "--seconds", "0.5", "--key", Path.Combine(_folder, key), "--processes", $"{processes}"]);

    [Fact]
    public void RunsAgainSignInWithTheNamesTheFirstRunBoundAndPassWhenNothingReliableIsLost()
    {
        // The server lets one address bind only the eight names of one run: the second run must reuse them.
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, NewNamesPerMinutePerAddress = 0.01, NewNamesBurstPerAddress = 8 });

        // A run's clients sign out as it ends; on a busy machine the server may take a moment to hear it, and a name still signed in is refused.
        Assert.Equal(0, Load(server));
        Assert.True(SpinWait.SpinUntil(() => server.PlayerCount == 0, TimeSpan.FromSeconds(10)), "the clients of the first run did not sign out");
        Assert.Equal(0, Load(server, processes: 2));
        Assert.True(SpinWait.SpinUntil(() => server.PlayerCount == 0, TimeSpan.FromSeconds(10)), "the clients of the second run did not sign out");

        // Another key is another owner for the same names: refused.
        Assert.Equal(1, Load(server, key: "another key"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AServerThatDropsReliableMessagesFailsTheRun(int processes)
    {
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, MaxReliableBytes = 40 });

        Assert.Equal(1, Load(server, processes: processes));
    }

    [Theory]
    [InlineData("--servers 127.0.0.1")]
    [InlineData("--servers 127.0.0.1:0")]
    [InlineData("--servers 127.0.0.1:7,nowhere.invalid:7")]
    [InlineData("--servers 127.0.0.1:7 --clients 10")]
    [InlineData("--servers 127.0.0.1:7 --room-size 9 --clients 18")]
    [InlineData("--servers 127.0.0.1:7 --rate 0")]
    [InlineData("--servers 127.0.0.1:7 --seconds 0")]
    [InlineData("--servers 127.0.0.1:7 --reliable 101")]
    [InlineData("--clients 8")]
    [InlineData("--servers 127.0.0.1:7 --processes 0")]
    [InlineData("--servers 127.0.0.1:7 --clients 8 --processes 3")]
    public void BadArgumentsAreAUsageErrorAndNothingRuns(string args)
    {
        Assert.Equal(DwellCommand.UsageError, DwellCommand.Run(["simulate", "load", .. args.Split(' '), "--key", Path.Combine(_folder, "key")]));
        Assert.False(File.Exists(Path.Combine(_folder, "key")));
    }
}
