/*
 * Holds waiting players in memory, in order of arrival, and turns them into rooms. Enqueue adds a
 * ticket, lets FormRooms take out each group that MatchRules allows to start, then reports
 * progress to those left; Cancel only removes and reports. _readySince marks when a group was
 * first found that had to wait, and it alone decides whether the timer that reruns FormRooms
 * exists.
 */
using Dwell.Platform.Server;
using Orleans;

namespace Dwell.Cluster.Grains;

/// <summary>
/// One variant's quick-match queue. Groups form by the same rules as on a single server; a group that has
/// only reached its minimum waits the fill window, checked on a short timer while such a group exists.
/// </summary>
public sealed class MatchQueueGrain(RoomServerSettings settings, TimeProvider time) : Grain, IMatchQueueGrain
{
    private static readonly TimeSpan CheckPeriod = TimeSpan.FromMilliseconds(50);
    private readonly List<Ticket> _queue = [];
    private readonly Dictionary<string, (int Percent, int Found)> _lastProgress = new(StringComparer.Ordinal);
    private double? _readySince;
    private IGrainTimer? _timer;

    private double Now => time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    public async Task Enqueue(QueueEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // A player who enqueues twice keeps one ticket, the newer one, and goes to the back of the
        // queue.
        _queue.RemoveAll(t => t.Entry.Player.PlayerId == entry.Player.PlayerId);
        _queue.Add(new Ticket(entry));
        await FormRooms();
        ReportProgress();
    }

    public Task Cancel(string playerId)
    {
        if (_queue.RemoveAll(t => t.Entry.Player.PlayerId == playerId) > 0)
        {
            _lastProgress.Remove(playerId);
            ReportProgress();
        }

        return Task.CompletedTask;
    }

    private async Task FormRooms()
    {
        while (_queue.Count > 0)
        {
            var group = MatchRules.FindGroup(_queue, out var full);
            if (group is null)
            {
                _readySince = null;
                break;
            }

            var now = Now;
            if (!MatchRules.StartsNow(full, _readySince, now, settings.MatchFillWindowSeconds))
            {
                // Set only by the first pass that finds a waiting group, so later passes and
                // arrivals do not restart the window.
                _readySince ??= now;
                break;
            }

            _readySince = null;
            // The group leaves the queue before its room is asked to start, or the next pass of
            // the loop could pick the same players again. They are not put back if the start
            // fails.
            foreach (var t in group)
            {
                _queue.Remove(t);
                _lastProgress.Remove(t.Entry.Player.PlayerId);
            }

            var room = GrainFactory.GetGrain<IRoomGrain>(Guid.NewGuid().ToString("N")[..12]);
            if (!await room.Start((int)this.GetPrimaryKeyLong(), "quick match", [.. group.Select(t => t.Entry.Player)]))
            {
                foreach (var t in group)
                {
                    _ = t.Entry.Player.Gateway.RoomFailed(t.Entry.Player.PlayerId, MatchRules.NoMoreRooms);
                }
            }
        }

        WatchFillWindow();
    }

    private void WatchFillWindow()
    {
        if (_readySince is not null && _timer is null)
        {
            // The callback also ends in WatchFillWindow, so it disposes its own timer once no
            // group waits.
            _timer = this.RegisterGrainTimer(async _ => await FormRooms(), CheckPeriod, CheckPeriod);
        }
        else if (_readySince is null && _timer is not null)
        {
            _timer.Dispose();
            _timer = null;
        }
    }

    private void ReportProgress()
    {
        foreach (var t in _queue)
        {
            var (found, percent) = MatchRules.Progress(_queue.Count, t);
            var id = t.Entry.Player.PlayerId;
            // A player last told 50 percent with 2 found hears nothing more until either number
            // changes.
            if (_lastProgress.TryGetValue(id, out var last) && last == (percent, found))
            {
                continue;
            }

            _lastProgress[id] = (percent, found);
            _ = t.Entry.Player.Gateway.RoomProgress(id, percent, [.. _queue.Take(found).Select(q => q.Entry.Player.DisplayName)]);
        }
    }

    private sealed class Ticket(QueueEntry entry) : IMatchRequest
    {
        public QueueEntry Entry { get; } = entry;

        public int MinPlayers => Entry.MinPlayers;

        public int MaxPlayers => Entry.MaxPlayers;
    }
}
