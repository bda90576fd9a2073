using Dwell.App.Scenes.Quiz;
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>A headless device at the quiz scene with its own games client and a bot at its panels.</summary>
public sealed class QuizBotDevice : IDisposable
{
    private readonly IDisposable? _ownedClient;

    /// <param name="makeClient">Makes the device's games client (network or in-process); the bot device owns and disposes it.</param>
    public QuizBotDevice(string name, int seed, Func<Device, IGamesClient> makeClient, byte[]? secret = null, params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(makeClient);
        Device = AppDevices.CreateHeadless(name, seed, null, sinks);
        Device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        if (secret is not null)
        {
            Device.Preferences.SetString(GamesIdentity.SecretKey, Convert.ToBase64String(secret));
        }

        Client = makeClient(Device);
        _ownedClient = Client as IDisposable;
        Device.Services.Set(Client);
        Device.Scenes.Register(QuizMenuScene.Name, QuizMenuScene.Build);
        Device.Scenes.LoadNow(QuizMenuScene.Name);
        using (Device.Enter())
        {
            Bot = new GameObject("QuizBot").AddComponent<QuizBot>();
        }
    }

    public string Name => Device.Name;

    public Device Device { get; }

    public IGamesClient Client { get; }

    public QuizBot Bot { get; }

    public void Step(float deltaTime) => Device.Step(deltaTime);

    public void Dispose()
    {
        // The scene leaves its race as it goes, through the client: the client goes last.
        Device.Dispose();
        _ownedClient?.Dispose();
    }
}
