/*
 * Checks that a client's requests run one at a time and in order, even when one is waiting. The
 * first test drives a RequestQueue alone, with a task completion source in place of a grain call.
 * The second goes through the IRoomBackend front of a real gateway and uses two later players to
 * reveal a leftover ticket.
 */
using Dwell.Cluster.Gateway;
using Dwell.Cluster.Grains;
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Tests;

/// <summary>A client's requests keep their order while some of them wait on grains.</summary>
public sealed class RequestQueueTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    [Fact]
    public async Task APendingRequestHoldsBackTheNextOnesWhichThenRunInOrderPastAFailure()
    {
        var seen = new List<string>();
        var failures = new List<string>();
        var queue = new RequestQueue((name, e) => failures.Add($"{name}: {e.Message}"));
        // Without this option SetResult could run the rest of the first request, and those held
        // behind it, inside the test's own call.
        var grainCall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        queue.Run("first", async () =>
        {
            seen.Add("first starts");
            await grainCall.Task;
            seen.Add("first ends");
        });
        // Throws before returning a task, so the queue must catch a synchronous failure, report it
        // by name and still run the third.
        queue.Run("second", () => throw new InvalidOperationException("broken"));
        queue.Run("third", () =>
        {
            seen.Add("third");
            return Task.CompletedTask;
        });
        // The first request began inside Run itself and still holds the queue, so entry is
        // refused.
        Assert.False(queue.TryEnter());
        Assert.Equal(["first starts"], seen);

        grainCall.SetResult();
        await RecordingEvents.Until(() => seen.Count == 3, "the held requests");
        Assert.Equal(["first starts", "first ends", "third"], seen);
        Assert.Equal(["second: broken"], failures);
        var entered = false;
        // The third request records itself before the queue is released, hence the poll. Once
        // entered, the flag stops a second TryEnter, and Exit pairs with the one that succeeded.
        await RecordingEvents.Until(() => entered = entered || queue.TryEnter(), "the queue to be free");
        queue.Exit();
    }

    [Fact]
    public async Task AQuickMatchLeftAtOnceThroughTheFrontLeavesNoTicketBehind()
    {
        const int variant = 9001;
        var backend = (IRoomBackend)fixture.Gateways[0];
        var hasty = new RecordingEvents();
        var session = await fixture.Gateways[0].SignIn("Hasty", Secret(1), hasty, _ => { });
        Assert.NotNull(session);

        // Neither call is awaited, so the leave is issued while the match request may still be
        // pending.
        backend.QuickMatch(session, 1, 1, variant);
        backend.LeaveRoom(session);
        await RecordingEvents.Until(() => hasty.Log.Contains("left: left"), "the leave");

        // A ticket left in the queue would pair the first patient player with the hasty one.
        var patient = new[] { new RecordingEvents(), new RecordingEvents() };
        for (var i = 0; i < 2; i++)
        {
            var s = await fixture.Gateways[1 + i].SignIn($"Patient {i}", Secret((byte)(2 + i)), patient[i], _ => { });
            await fixture.Gateways[1 + i].QuickMatch(s!, 1, 1, variant);
        }

        await RecordingEvents.Until(() => patient.All(p => p.Members is not null), "the patient players' room");
        Assert.All(patient, p => Assert.Equal(["Patient 0", "Patient 1"], p.Members!.Select(m => m.DisplayName).Order()));
        Assert.DoesNotContain("connected", hasty.Log);
    }

    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();
}
