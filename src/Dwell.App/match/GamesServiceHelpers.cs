/*
 * Signs the user in to the device's games client, on start in one class and on demand in the
 * other. Both look the client up in the device's services, log a failure when there is none, and
 * otherwise log the result from the Authenticate callback.
 */
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>Readies the games client when it starts and signs the user in without asking.</summary>
public sealed class StartGamesService : Behaviour
{
    public void initializeGamesService()
    {
        if (Device.Services.Get<IGamesClient>() is { } client)
        {
            client.DebugLogEnabled = true;
        }
    }

    protected override void Start()
    {
        // Comes before signing in so that the client's debug log is already on during it.
        initializeGamesService();
        if (Device.Services.Get<IGamesClient>() is not { } client)
        {
            MatchLog.SLog("Authentication failed");
            return;
        }

        client.Authenticate(ok => MatchLog.SLog(ok ? "Authentication succeeded" : "Authentication failed"), silent: true);
    }
}

/// <summary>A sign-in button's helper.</summary>
public sealed class LoginGamesService : Behaviour
{
    public void login()
    {
        if (Device.Services.Get<IGamesClient>() is not { } client)
        {
            MatchLog.SLog("login Fail");
            return;
        }

        client.Authenticate(ok => MatchLog.SLog(ok ? "login Success" : "login Fail"), silent: true);
    }
}
