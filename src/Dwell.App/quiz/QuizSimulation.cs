using System.Globalization;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.App.Quiz;

/// <summary>
/// Headless devices race each other through the quiz scene's own panels, each played by a bot, over an
/// in-process room service on a manual clock: two devices by quick match, more by invitation (the first
/// device invites, the others accept on their own). The result holds every device's view of the race.
/// </summary>
public sealed class QuizSimulation
{
    public const float Frame = 1f / 30f;

    public int Devices { get; init; } = 2;

    /// <summary>Chance, 0 to 1, that a bot's answer is right.</summary>
    public float Accuracy { get; init; } = 0.8f;

    /// <summary>Mean seconds a bot takes to answer.</summary>
    public float ThinkSeconds { get; init; } = 1.5f;

    /// <summary>Share (0 to 1) of progress reports lost on the way; they also arrive late and out of order.</summary>
    public double Loss { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Simulated seconds the race may take before the run gives up.</summary>
    public double TimeLimitSeconds { get; init; } = 900;

    public Action<string>? Progress { get; init; }

    public QuizSimulationResult Run()
    {
        if (Devices < 2 || Devices > RaceManager.CarNames.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(Devices), $"a race holds 2 to {RaceManager.CarNames.Count} devices");
        }

        using var service = new InProcessRoomService(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = 0.2 }, Seed);
        service.Faults.UnreliableLoss = Loss;
        service.Faults.UnreliableDelayMin = 0.02;
        service.Faults.UnreliableDelayMax = 0.25;
        service.Faults.ReliableDelayMin = 0.02;
        service.Faults.ReliableDelayMax = 0.08;
        var bots = new List<QuizBotDevice>();
        try
        {
            for (var i = 0; i < Devices; i++)
            {
                var joiner = i > 0;
                var bot = new QuizBotDevice($"Sim Bot {i + 1}", (Seed * 97) + i, d => service.CreateClient(d, new GamesClientOptions { AutoAcceptInvitations = joiner }));
                bot.Bot.Accuracy = Accuracy;
                bot.Bot.ThinkSeconds = ThinkSeconds;
                bot.Bot.ReturnAfterResult = false;
                bots.Add(bot);
            }

            var now = 0.0;
            bool StepAll()
            {
                service.Advance(Frame);
                foreach (var b in bots)
                {
                    b.Step(Frame);
                }

                now += Frame;
                return now < TimeLimitSeconds;
            }

            while (!bots.All(b => b.Client.IsAuthenticated) && StepAll())
            {
            }

            Progress?.Invoke($"{Devices} devices signed in");
            if (Devices == 2)
            {
                Progress?.Invoke("both ask for a quick match");
                foreach (var b in bots)
                {
                    b.Bot.QuickMatch();
                }
            }
            else
            {
                Progress?.Invoke($"{bots[0].Name} invites {Devices - 1} players");
                bots[0].Bot.Invite(Devices - 1);
            }

            var started = -1.0;
            while (!bots.All(b => b.Bot.HasCompleteResult) && StepAll())
            {
                if (started < 0 && bots.All(b => b.Bot.Race is not null))
                {
                    started = now;
                    Progress?.Invoke("race on: " + string.Join(", ", bots[0].Client.GetConnectedParticipants().Select(p => p.DisplayName)));
                }
            }

            return new QuizSimulationResult([.. bots.Select(View)], started < 0 ? 0 : now - started);
        }
        finally
        {
            foreach (var b in bots)
            {
                b.Dispose();
            }
        }
    }

    private static DeviceView View(QuizBotDevice bot)
    {
        var race = bot.Bot.Race;
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        if (race is not null)
        {
            foreach (var (id, position) in race.RacerScores)
            {
                names[race.GetParticipant(id)?.DisplayName ?? id] = position;
            }
        }

        return new DeviceView(
            bot.Name,
            race?.State,
            race?.FinishRank ?? 0,
            race is not null && bot.Bot.HasCompleteResult,
            names,
            bot.Bot.Answered,
            bot.Bot.AnsweredRight);
    }

    /// <summary>One device's view of the race: its own place and every racer's final position.</summary>
    public sealed record DeviceView(string Name, RaceState? State, int Rank, bool Complete, IReadOnlyDictionary<string, int> Positions, int Answered, int AnsweredRight)
    {
        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Name}: {(State is null ? "never raced" : State.ToString())}, rank {Rank}, answered {AnsweredRight}/{Answered} right, final positions: {string.Join(", ", Positions.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}"))}");
    }
}

/// <summary>What a quiz simulation saw on each device.</summary>
public sealed record QuizSimulationResult(IReadOnlyList<QuizSimulation.DeviceView> Views, double RaceSeconds)
{
    /// <summary>Every device finished with the same final positions, and each one's rank follows from them.</summary>
    public bool RanksAgree => Views.Count > 1
        && Views.All(v => v.State == RaceState.Finished && v.Complete && v.Positions.Count == Views.Count)
        && Views.All(v => SamePositions(v.Positions, Views[0].Positions))
        && Views.All(v => v.Rank == ExpectedRank(v));

    /// <summary>1 + the racers strictly ahead of this device's racer, from the shared final positions.</summary>
    public int ExpectedRank(QuizSimulation.DeviceView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var own = view.Positions.GetValueOrDefault(view.Name);
        return 1 + view.Positions.Count(p => p.Key != view.Name && p.Value > own);
    }

    private static bool SamePositions(IReadOnlyDictionary<string, int> a, IReadOnlyDictionary<string, int> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
