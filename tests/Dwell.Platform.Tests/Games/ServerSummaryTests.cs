/*
 * Counts the summary lines a service logs while idle and after a sign-in, with and without
 * SummaryOnlyOnChange, by stepping the service and one device by hand.
 */
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Games;

public sealed class ServerSummaryTests
{
    /// <summary>21 s idle, a player signs in, 21 s idle again: the summary lines of each stretch.</summary>
    [Theory]
    [InlineData(false, 4, 4)]
    [InlineData(true, 0, 1)]
    public void TheSummaryIsQuietWhenNothingChangedUnlessEveryLineIsAsked(bool onlyOnChange, int idleLines, int afterSignInLines)
    {
        var lines = new List<string>();
        var settings = new RoomServerSettings { NamesFile = null, SummaryOnlyOnChange = onlyOnChange };
        using var service = new InProcessRoomService(settings, seed: 1, new ServerLog((_, line) => lines.Add(line)));
        using var device = new Device(new DeviceOptions { Name = "ann", Seed = 1 });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, "Ann");
        var client = service.Install(device);

        // Each frame is 0.05 s, so 420 frames make 21 s. The service advances first, so the
        // device's step can already deliver its answers.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                service.Advance(0.05);
                device.Step(0.05f);
            }
        }

        // Counts from the start of the test, which is why the later check adds both stretches: 4 +
        // 4 = 8, or 0 + 1 = 1.
        int Summaries() => lines.Count(l => l.StartsWith("players ", StringComparison.Ordinal));

        Run(420);
        Assert.Equal(idleLines, Summaries());

        var signedIn = false;
        using (device.Enter())
        {
            client.Authenticate(ok => signedIn = ok, silent: true);
        }

        Run(420);
        Assert.True(signedIn);
        Assert.Equal(idleLines + afterSignInLines, Summaries());
        Assert.Contains(lines, l => l.StartsWith("players 1, rooms 0", StringComparison.Ordinal));
    }
}
