using Orleans;

namespace Dwell.Cluster.Grains;

/// <summary>
/// A started room. It fixes the seat order once and tells every member's gateway in one pass, handing each
/// the gateways of the others so relayed messages need no hop through the grain.
/// </summary>
public sealed class RoomGrain : Grain, IRoomGrain
{
    private SeatEntry[] _seats = [];
    private bool[] _connected = [];

    public async Task<bool> Start(int variant, string kind, SeatEntry[] seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        if (_seats.Length > 0)
        {
            throw new InvalidOperationException($"room {this.GetPrimaryKeyString()} has already started");
        }

        if (!await Count.TryStart(this.GetPrimaryKeyString(), Silos(seats), rebuilt: false))
        {
            return false;
        }

        _seats = seats;
        _connected = [.. seats.Select(_ => true)];
        var key = this.GetPrimaryKeyString();
        for (var i = 0; i < seats.Length; i++)
        {
            _ = seats[i].Gateway.RoomStarted(seats[i].PlayerId, key, i, seats);
        }

        return true;
    }

    public async Task Leave(int seat, SeatEntry[] seats, bool toldOverLinks = false)
    {
        ArgumentNullException.ThrowIfNull(seats);
        if (_seats.Length == 0)
        {
            // Lost with its silo, or collected while idle: rebuilt from what the members know.
            _seats = seats;
            _connected = [.. seats.Select(_ => true)];
            await Count.TryStart(this.GetPrimaryKeyString(), Silos(seats), rebuilt: true);
        }

        if ((uint)seat >= (uint)_seats.Length || !_connected[seat])
        {
            return;
        }

        _connected[seat] = false;
        var key = this.GetPrimaryKeyString();
        var own = _seats[seat].GatewayId;
        foreach (var gateway in _seats.Where((s, i) => _connected[i] && !(toldOverLinks && s.Link is not null && s.GatewayId != own)).Select(s => s.GatewayId).Distinct())
        {
            _ = _seats.First(s => s.GatewayId == gateway).Gateway.PeersDisconnected(key, [seat]);
        }

        if (!_connected.Any(c => c))
        {
            await Count.Closed(key, forming: false);
            DeactivateOnIdle();
        }
    }

    private IRoomCountGrain Count => GrainFactory.GetGrain<IRoomCountGrain>(0);

    private static string[] Silos(SeatEntry[] seats) => [.. seats.Select(s => s.Silo).Distinct()];

    public Task<bool[]> Connected() => Task.FromResult(_connected.ToArray());
}
