using System.Security.Cryptography;
using System.Text;
using Dwell.Engine;
using Dwell.Platform;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Network;

namespace Dwell.App.Quiz;

/// <summary>
/// Bots for one person to race against, from the "quiz.bots" setting (0 to 3): headless devices in this process
/// that sign in on the same room server. They accept every invitation, and one of them joins a quick match
/// that has waited <see cref="QuickMatchPatience"/> seconds for a person.
/// </summary>
public sealed class QuizBots : Behaviour
{
    public const string Setting = "quiz.bots";
    public const int MaxBots = 3;

    /// <summary>Seconds a quick match waits for a person before a bot joins it.</summary>
    public const float QuickMatchPatience = 2f;

    /// <summary>Seconds a bot waits in a quick match nobody joins before it leaves (an invitation room it waits for).</summary>
    public const float BotPatience = 20f;

    private readonly List<QuizBotDevice> _bots = [];
    private readonly Dictionary<QuizBotDevice, float> _waiting = [];
    private RaceManager? _filled;

    public int Count { get; set; }

    public IReadOnlyList<QuizBotDevice> Bots => _bots;

    /// <summary>The bots a window races with when its settings name none: one, so a person alone is not left waiting.</summary>
    public const int DefaultBots = 1;

    /// <summary>
    /// The bot count the device's settings ask for, 0 to 3 (<see cref="DefaultBots"/> when they name none); anything
    /// else is refused with a warning. A device without settings (a headless one) has none.
    /// </summary>
    public static int FromSettings(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Services.Get<Settings>() is not { } settings)
        {
            return 0;
        }

        var text = settings.GetString(Setting);
        if (text is null)
        {
            return DefaultBots;
        }

        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= MaxBots)
        {
            return n;
        }

        device.Log.Warning($"{Setting}: \"{text}\" is not a number of bots from 0 to {MaxBots}; no bots");
        return 0;
    }

    protected override void Start()
    {
        var address = RoomServer(Device);
        var ownSecret = GamesIdentity.GetSecret(Device);
        for (var i = 0; i < Count; i++)
        {
            // Each window's bots keep one identity from run to run, derived from the window's own secret.
            var secret = HMACSHA256.HashData(ownSecret, Encoding.UTF8.GetBytes($"quiz bot {i + 1}"));
            var name = "Bot " + GamesIdentity.FriendlyName(new RandomSource(BitConverter.ToInt32(secret)));
            var options = new NetworkClientOptions
            {
                Host = address.Host,
                Port = address.Port,
                Client = new GamesClientOptions { AutoAcceptInvitations = true },
            };
            _bots.Add(new QuizBotDevice(name, Device.Random.Range(1, int.MaxValue), d => NetworkGamesClient.Create(d, options), secret, new ForwardingLogSink(Device.Log, name)));
        }

        Device.Log.Info($"[quiz] {Count} bot(s) at {address}: {string.Join(", ", _bots.Select(b => b.Name))}");
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        foreach (var bot in _bots)
        {
            bot.Step(dt);
        }

        FillQuickMatch();
        foreach (var bot in _bots)
        {
            // Only a quick match can wait for nobody; an invitation room waits for its invitees' answers.
            var settingUp = Within(bot, () => RaceManager.Instance is { State: RaceState.SettingUp, Kind: RaceManager.RaceKind.QuickGame });
            if (!settingUp)
            {
                _waiting.Remove(bot);
                continue;
            }

            var waited = _waiting.GetValueOrDefault(bot) + dt;
            _waiting[bot] = waited;
            if (waited > BotPatience)
            {
                _waiting.Remove(bot);
                Within(bot, () =>
                {
                    bot.Bot.GiveUp();
                    return true;
                });
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var bot in _bots)
        {
            bot.Dispose();
        }

        _bots.Clear();
    }

    private void FillQuickMatch()
    {
        var race = RaceManager.Instance;
        if (race is not { Kind: RaceManager.RaceKind.QuickGame, State: RaceState.SettingUp } || ReferenceEquals(race, _filled)
            || race.RoomSetupWaited < QuickMatchPatience)
        {
            return;
        }

        var idle = _bots.FirstOrDefault(b => Within(b, () => b.Bot.IsIdle && b.Client.IsAuthenticated));
        if (idle is not null)
        {
            _filled = race;
            Device.Log.Info($"[quiz] {idle.Name} joins the quick match");
            idle.Bot.QuickMatch();
        }
    }

    private static bool Within(QuizBotDevice bot, Func<bool> test)
    {
        using (bot.Device.Enter())
        {
            return test();
        }
    }

    private static RoomServerAddress RoomServer(Device device)
    {
        var text = device.Services.Get<Settings>()?.GetString("room-server");
        return text is not null && RoomServerAddress.TryParse(text, out var address, out _) ? address : RoomServerAddress.FromEnvironment();
    }
}
