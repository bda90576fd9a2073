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

                bucket = Budget(settings, now);
                _byAddress[address] = bucket;
            }

            return bucket.TryTake(1, now);
        }
    }

    /// <summary>One address's budget of new names.</summary>
    public static TokenBucket Budget(RoomServerSettings settings, double now) =>
        new(settings.NewNamesPerMinutePerAddress / 60, settings.NewNamesBurstPerAddress, now);

    public static string Refusal(IPAddress address) => Refusal(address?.ToString() ?? string.Empty);

    public static string Refusal(string address) => $"too many new names from {address}; wait a minute";
}
