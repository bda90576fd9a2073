/*
 * Checks how many bots a device gets from its settings, how a bot races an idle person to the end,
 * and which autopilot scripts a bot accepts. The race test starts a room server on loopback,
 * registers settings and a network client on a device, and only then loads the quiz menu, from
 * which Find picks the bots and the menu. Run steps the device until a condition holds and gives
 * up after a span of real time, because the messages cross real sockets while device time is sped
 * up.
 */
using System.Diagnostics;
using Dwell.App.Quiz;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Server;

namespace Dwell.App.Tests.Quiz;

/// <summary>The app's bots over the real room server on loopback: one person's quick match is filled by a bot, who races it.</summary>
public sealed class QuizBotsTests
{
    /// <summary>A window alone gets a bot to race unless told otherwise; a headless device gets none.</summary>
    [Theory]
    [InlineData(false, null, 0)]
    [InlineData(true, null, QuizBots.DefaultBots)]
    [InlineData(true, "0", 0)]
    [InlineData(true, "3", 3)]
    [InlineData(true, "9", 0)]
    [InlineData(true, "-1", 0)]
    public void TheBotCountComesFromTheSettingsWithOneForAWindowThatNamesNone(bool window, string? value, int expected)
    {
        using var t = new TestDevice();
        if (window)
        {
            var settings = new Settings(_ => null);
            // A null row registers settings without the bots entry, which is the case that yields
            // DefaultBots. Values outside the range, such as 9 and -1, give 0 rather than the
            // nearest allowed count.
            if (value is not null)
            {
                settings.Set(QuizBots.Setting, value);
            }

            t.Device.Services.Set(settings);
        }

        Assert.Equal(expected, QuizBots.FromSettings(t.Device));
    }

    [Theory]
    [InlineData("quick")]
    [InlineData("invite")]
    public void WithTheBotsSettingABotFillsAQuickMatchOrTakesAnInvitationAndRacesToTheEnd(string how)
    {
        // Port 0 lets the system pick a free port, so the address given to the settings and the
        // client is read back from server.Port.
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, NamesFile = null, MatchFillWindowSeconds = 0.2 }, ServerLog.None);
        using var t = new TestDevice("window", seed: 4);
        var settings = new Settings(_ => null);
        settings.Set(QuizBots.Setting, "2");
        settings.Set("room-server", $"127.0.0.1:{server.Port}");
        t.Device.Services.Set(settings);
        t.Device.Preferences.SetString(GamesIdentity.DisplayNameKey, "Lonely Heron 12");
        using var client = NetworkGamesClient.Create(t.Device, new NetworkClientOptions { Host = "127.0.0.1", Port = server.Port });
        // Settings and client are registered before LoadNow, so they are in place for whatever the
        // menu scene starts.
        t.Device.Services.Set<IGamesClient>(client);
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(SceneNames.QuizMenu);

        var bots = Find<QuizBots>(t);
        var menu = Find<MainMenuEvents>(t);
        // Both bots must be signed in before a match is asked for, or there might be nobody to
        // fill it.
        Assert.True(Run(t, () => client.IsAuthenticated && menu.IsActiveAndEnabled && bots.Bots.Count == 2 && bots.Bots.All(b => b.Client.IsAuthenticated)));
        Assert.All(bots.Bots, b => Assert.StartsWith("Bot ", b.Name, StringComparison.Ordinal));

        if (how == "quick")
        {
            menu.OnQuickMatch();
        }
        else
        {
            menu.OnInvite();
            var picker = client.Screens.InvitationPicker;
            // The player list arrives over the network, so the picker can be open and still
            // loading. The two players expected are the two bots; only the first is toggled, so
            // only one is invited.
            Assert.True(Run(t, () => picker.IsOpen && !picker.Loading && picker.Players.Count == 2));
            picker.Toggle(picker.Players[0].PlayerId);
            picker.Confirm();
        }

        Assert.True(Run(t, () => RaceManager.Instance?.State == RaceState.Playing));
        var racers = client.GetConnectedParticipants().Select(p => p.DisplayName).ToList();
        // Two bots are signed in but only one joins: this device and one bot make two racers.
        Assert.Equal(2, racers.Count);
        Assert.Contains(racers, n => bots.Bots.Any(b => b.Name == n));

        // Nobody here answers: the bot wins, and this device learns both final positions.
        var race = RaceManager.Instance!;
        // Finished alone is not enough, as the other racer's last position may still be on its
        // way; HasFinalScore must hold for each racer. The limit is raised to 120 seconds because
        // the bot has to answer its way to 100.
        Assert.True(Run(t, () => race.State == RaceState.Finished && race.RacerScores.Keys.All(race.HasFinalScore), seconds: 120));
        Assert.Equal(2, race.FinishRank);
        Assert.Equal(100, race.RacerScores.Values.Max());
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);

        // The finish is logged once, not on every frame the results show.
        for (var i = 0; i < 60; i++)
        {
            // Sixty steps of 1/15 second show the results for 4 seconds of device time.
            t.Step(1f / 15f);
        }

        Assert.Single(t.Log.Messages, m => m == "RaceManager.Instance.State = Finished");
    }

    [Theory]
    [InlineData("quick", true)]
    [InlineData(" Invite:3 ", true)]
    [InlineData("answer", true)]
    [InlineData("invite:0", false)]
    [InlineData("invite:4", false)]
    [InlineData("invite", false)]
    [InlineData("dance", false)]
    [InlineData("", false)]
    public void AnAutopilotScriptIsFollowedOrRefusedByName(string script, bool followed)
    {
        using var t = new TestDevice();
        var bot = new GameObject("bot").AddComponent<QuizBot>();
        // The rows show that case and surrounding spaces are ignored, and that an invitation needs
        // a count: 3 is accepted, while 0, 4 and a missing count are refused.
        Assert.Equal(followed, bot.Follow(script, out var problem));
        Assert.Equal(followed, problem.Length == 0);
        if (!followed)
        {
            Assert.Contains(QuizBot.AutopilotSetting, problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Inactive objects are searched too, so panels not yet shown are found. First throws if the
    /// scene holds no such component.
    /// </summary>
    private static T Find<T>(TestDevice t) where T : Component =>
        t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First();

    /// <summary>Steps the device (and with it its bots) in device time faster than real time, while the network keeps up.</summary>
    private static bool Run(TestDevice t, Func<bool> done, double seconds = 20)
    {
        var real = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, not device time. Each round sleeps at least 2 ms and
            // advances the device by about 67 ms, so device time runs at most some 33 times
            // faster.
            if (real.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(2);
            t.Step(1f / 15f);
        }

        return true;
    }
}
