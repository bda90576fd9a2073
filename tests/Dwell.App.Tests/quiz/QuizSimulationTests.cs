/*
 * Runs whole races between bots, some with message loss, and checks that all devices end with the
 * same ranks. The second test hands made-up results to RanksAgree to prove that it can fail, since
 * the first test relies on it.
 */
using Dwell.App.Quiz;

namespace Dwell.App.Tests.Quiz;

public sealed class QuizSimulationTests
{
    [Theory]
    [InlineData(2, 0.9, 0.0)]
    [InlineData(3, 0.6, 0.3)]
    [InlineData(4, 0.75, 0.5)]
    public void BotsRaceToTheEndAndEveryDeviceAgreesOnTheRanks(int devices, double accuracy, double loss)
    {
        var result = new QuizSimulation { Devices = devices, Accuracy = (float)accuracy, ThinkSeconds = 1f, Loss = loss, Seed = devices }.Run();
        Assert.True(result.RanksAgree, string.Join("\n", result.Views));
        Assert.Equal(devices, result.Views.Count);
        // Exactly one device may see itself at 100 in first place, so two self-declared winners
        // would fail.
        Assert.Single(result.Views, v => v.Positions[v.Name] == 100 && v.Rank == 1);
        Assert.All(result.Views, v => Assert.InRange(v.AnsweredRight, 1, v.Answered));
    }

    [Fact]
    public void DevicesThatDisagreeAboutAPositionOrARankDoNotPass()
    {
        var positions = new Dictionary<string, int> { ["A"] = 100, ["B"] = 60 };
        // Builds a finished device's view in which only the name, rank and positions vary, so each
        // refusal below has a single cause: a shared first place, B at 64 instead of 60, or an
        // aborted race.
        QuizSimulation.DeviceView View(string name, int rank, IReadOnlyDictionary<string, int> p) => new(name, RaceState.Finished, rank, true, p, 5, 4);
        Assert.True(new QuizSimulationResult([View("A", 1, positions), View("B", 2, positions)], 30).RanksAgree);
        Assert.False(new QuizSimulationResult([View("A", 1, positions), View("B", 1, positions)], 30).RanksAgree);
        var other = new Dictionary<string, int> { ["A"] = 100, ["B"] = 64 };
        Assert.False(new QuizSimulationResult([View("A", 1, positions), View("B", 2, other)], 30).RanksAgree);
        Assert.False(new QuizSimulationResult([View("A", 1, positions) with { State = RaceState.Aborted }, View("B", 2, positions)], 30).RanksAgree);
    }
}
