namespace Dwell.Cluster.Tests;

/// <summary>A calendar the test moves by hand, for the names' last-seen dates, invitations' ages and the
/// gateways' budgets.</summary>
internal sealed class ManualCalendar : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    /// <summary>The same time in seconds, as a gateway's clock for budgets.</summary>
    public double Seconds => GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
