using System.Globalization;

namespace Dwell.Cluster.Hosting;

/// <summary>
/// Where a gateway's cluster keeps its membership and state: "local:N" runs N gateways in this process on
/// localhost clustering with memory storage; "redis://HOST:PORT" joins every gateway that names the same Redis.
/// </summary>
public sealed record ClusterConfig(int LocalGateways, string? Redis)
{
    /// <summary>More gateways than this in one process would only share its cores.</summary>
    public const int MaxLocalGateways = 16;

    public bool IsLocal => Redis is null;

    public static bool TryParse(string text, out ClusterConfig config, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        config = new ClusterConfig(0, null);
        error = string.Empty;
        if (text.StartsWith("local:", StringComparison.Ordinal))
        {
            if (!int.TryParse(text.AsSpan("local:".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > MaxLocalGateways)
            {
                error = $"\"{text}\": local:N needs N from 1 to {MaxLocalGateways}";
                return false;
            }

            config = new ClusterConfig(n, null);
            return true;
        }

        if (text.StartsWith("redis://", StringComparison.Ordinal))
        {
            var address = text["redis://".Length..].TrimEnd('/');
            var colon = address.LastIndexOf(':');
            if (colon <= 0 || address.Contains('@', StringComparison.Ordinal) || address.Contains('/', StringComparison.Ordinal)
                || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                error = $"\"{text}\": expected redis://HOST:PORT";
                return false;
            }

            config = new ClusterConfig(1, address);
            return true;
        }

        error = $"\"{text}\": expected local:N or redis://HOST:PORT";
        return false;
    }
}
