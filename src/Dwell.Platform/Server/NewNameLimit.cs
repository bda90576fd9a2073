using System.Net;

namespace Dwell.Platform.Server;

/// <summary>New names per source address, so a burst of sign-ins cannot fill the names store. Thread-safe.</summary>
internal sealed class NewNameLimit(RoomServerSettings settings)
{
    private const int MaxTrackedAddresses = 10_000;
    private readonly Dictionary<IPAddress, TokenBucket> _byAddress = [];

    /// <summary>Takes one new name from the address's budget; false when it has none left.</summary>
    public bool TryTake(IPAddress address, double now)
    {
        lock (_byAddress)
        {
            if (!_byAddress.TryGetValue(address, out var bucket))
            {
                if (_byAddress.Count >= MaxTrackedAddresses)
                {
                    _byAddress.Clear();
                }

                bucket = new TokenBucket(settings.NewNamesPerMinutePerAddress / 60, settings.NewNamesBurstPerAddress, now);
                _byAddress[address] = bucket;
            }

            return bucket.TryTake(1, now);
        }
    }

    public static string Refusal(IPAddress address) => $"too many new names from {address}; wait a minute";
}
