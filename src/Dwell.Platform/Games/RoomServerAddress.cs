/*
 * Parses, holds and prints the endpoint of a room server. TryParse does the checking and reports
 * failure through its result and error text; FromEnvironment feeds it the environment variable and
 * falls back to Default when that is unset or malformed, dropping the error text. The constructor
 * checks nothing itself, so the port range holds only for parsed addresses.
 */
using System.Globalization;

namespace Dwell.Platform.Games;

/// <summary>A room server's HOST:PORT, as settings and the command line give it.</summary>
public sealed record RoomServerAddress(string Host, int Port)
{
    /// <summary>The environment variable that overrides the app's room server address.</summary>
    public const string EnvironmentVariable = "DWELL_ROOM_SERVER";

    public static RoomServerAddress Default { get; } = new("127.0.0.1", Server.RoomServerSettings.DefaultPort);

    public static bool TryParse(string? text, out RoomServerAddress address, out string error)
    {
        address = Default;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the address is empty";
            return false;
        }

        // The last colon splits host from port, so "[::1]:5000" yields "[::1]" and 5000; a missing
        // or leading colon leaves the host empty, which is refused below.
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon] : string.Empty;
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (host.Length == 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            error = $"\"{text}\" is not HOST:PORT with a port from 1 to 65535";
            return false;
        }

        address = new RoomServerAddress(host, port);
        return true;
    }

    /// <summary>The address from <see cref="EnvironmentVariable"/>, or the default on loopback.</summary>
    public static RoomServerAddress FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return TryParse(text, out var address, out _) ? address : Default;
    }

    /// <summary>
    /// A host with colons gets its brackets back, so the text parses to the same address again.
    /// </summary>
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
