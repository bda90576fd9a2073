/*
 * Runs the app's nearby commands as real processes and checks them against a discoverer inside the
 * test. All of them share the rig's port and stay on loopback, so they find one another by
 * discovery alone. The long test goes through finding, accepting, echoing and losing a room in
 * that order, each step using the ids and connection from the one before.
 */
using System.Text;
using Dwell.Platform.Nearby;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>Separate processes on one machine: two `dwell nearby host` rooms, found by a discoverer here and by `dwell nearby scan`.</summary>
public sealed class LanProcessTests
{
    [Fact]
    public void TwoHostProcessesAreFoundAcceptWithPayloadsEchoInOrderAndAKilledOneIsLost()
    {
        using var rig = new LanRig();
        var port = rig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var alpha = new DwellProcess("nearby", "host", "Alpha", "--port", port, "--loopback");
        using var beta = new DwellProcess("nearby", "host", "Beta room", "--port", port, "--loopback");
        // Both rooms must be up before discovery starts, so that process start-up does not eat
        // into the pump's limit. A failure prints the process's whole output.
        Assert.True(alpha.WaitForLine("advertising \"Alpha\"") is not null, alpha.ToString());
        Assert.True(beta.WaitForLine("advertising \"Beta room\"") is not null, beta.ToString());

        var joiner = rig.Add("joiner");
        joiner.Discover();
        // Counts different names, so a room reported twice does not pass for two.
        Assert.True(rig.Pump(() => joiner.Probe.Found.Select(f => f.Name).Distinct().Count() == 2), "both rooms found");
        var alphaId = joiner.Probe.Found.First(f => f.Name == "Alpha").EndpointId;
        var betaId = joiner.Probe.Found.First(f => f.Name == "Beta room").EndpointId;

        using (var scan = new DwellProcess("nearby", "scan", "--seconds", "1.5", "--port", port, "--loopback"))
        {
            // Waiting for the exit also drains the output, so Lines is complete below. Each line
            // is a name, a tab and an id, and the ids must be those found here.
            Assert.True(scan.WaitForExit(30), scan.ToString());
            Assert.Equal(0, scan.ExitCode);
            Assert.Contains($"Alpha\t{alphaId}", scan.Lines);
            Assert.Contains($"Beta room\t{betaId}", scan.Lines);
        }

        // A request payload far above what one transport handshake packet carries.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        joiner.Request(alphaId, payload, "Joiner One");
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        var response = joiner.Probe.Responses[0];
        Assert.True(response.ResponseStatus == ResponseStatus.Accepted, $"{response}\n{joiner.LogText}\n{alpha}");
        // The host accepts with its room name as the payload.
        Assert.Equal("Alpha", Encoding.UTF8.GetString(response.Payload));
        Assert.NotNull(alpha.WaitForLine($"request from Joiner One ({joiner.Id}) with 5000 bytes"));

        // Sizes grow from 10 bytes to 1971 (11 characters and 49 x 40), so both short and long
        // messages have to keep their order.
        var sent = Enumerable.Range(0, 50).Select(i => Encoding.UTF8.GetBytes($"message {i} " + new string('x', i * 40))).ToList();
        foreach (var message in sent)
        {
            joiner.Nearby.SendReliable([alphaId], message);
        }

        Assert.True(rig.Pump(() => joiner.Probe.Messages.Count == sent.Count), $"{joiner.Probe.Messages.Count} echoes");
        // Compares contents and order together: the echoes must match the sent list one by one.
        Assert.Equal(sent, joiner.Probe.Messages.Select(m => m.Data));
        Assert.All(joiner.Probe.Messages, m => Assert.Equal(alphaId, m.From));

        // A killed process says no goodbye, so the joiner has to notice the silence by itself, and
        // must not give up the other room with it.
        beta.Kill();
        Assert.True(rig.Pump(() => joiner.Probe.Lost.Contains(betaId)), "the killed room is lost");
        Assert.DoesNotContain(alphaId, joiner.Probe.Lost);
        Assert.True(joiner.Probe.AllInDeviceFrame);
    }

    [Fact]
    public void ScanWithNoRoomExitsOne()
    {
        // A port that was just free, so no other test's room should answer the scan.
        var port = LanRig.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var scan = new DwellProcess("nearby", "scan", "--seconds", "0.5", "--port", port, "--loopback");
        Assert.True(scan.WaitForExit(30), scan.ToString());
        // Finding nothing is told by the exit code alone: 1 here, against 0 for the scan that
        // found rooms, with no output line.
        Assert.Equal(1, scan.ExitCode);
        Assert.Empty(scan.Lines);
    }
}
