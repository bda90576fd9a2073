/*
 * Races quiz bots against each other through QuizSimulation and checks that the devices agree on
 * the ranks. Run refuses values outside the ranges, prints the settings, passes them on in the
 * units the simulation takes, and prints one view after another before the verdict. Only agreement
 * on the ranks decides the exit code; how well the bots answered does not.
 */
using System.CommandLine;
using System.Globalization;
using Dwell.App.Quiz;

namespace Dwell.App.Cli;

/// <summary>`dwell simulate quiz`: headless devices race each other through the quiz panels, played by bots.</summary>
internal static class SimulateQuizCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many racing devices (2 to 4)", DefaultValueFactory = _ => 2 };
        var accuracy = new Option<double>("--accuracy") { Description = "chance (0 to 1) that a bot answers right", DefaultValueFactory = _ => 0.8 };
        var think = new Option<double>("--think") { Description = "mean seconds a bot takes to answer (0.1 to 30)", DefaultValueFactory = _ => 1.5 };
        var loss = new Option<int>("--loss") { Description = "percentage of progress reports lost on the way (0 to 90)", DefaultValueFactory = _ => 0 };
        var seed = new Option<int>("--seed") { Description = "seed of the devices and the room service", DefaultValueFactory = _ => 1 };
        var quiz = new Command("quiz", "Devices race each other in the quiz, each played by a bot; exit 0 when their ranks agree.") { devices, accuracy, think, loss, seed };
        quiz.SetAction(parse => Run(parse.GetValue(devices), parse.GetValue(accuracy), parse.GetValue(think), parse.GetValue(loss), parse.GetValue(seed)));
        return quiz;
    }

    private static int Run(int devices, double accuracy, double think, int loss, int seed)
    {
        // The two doubles are tested as "not inside the range" so that NaN is refused: a
        // comparison with NaN is false, and a test such as accuracy is < 0 or > 1 would let it
        // through. The integers have no such value and use the shorter form.
        if (devices is < 2 or > 4 || !(accuracy is >= 0 and <= 1) || !(think is >= 0.1 and <= 30) || loss is < 0 or > 90)
        {
            Console.Error.WriteLine("dwell simulate quiz: --devices must be 2 to 4, --accuracy 0 to 1, --think 0.1 to 30, --loss 0 to 90");
            return DwellCommand.UsageError;
        }

        // The invariant culture keeps the decimal point whatever the user's locale, so 0.8 is not
        // printed as 0,8. The format 0.## shows at most two decimals: 1.5 stays 1.5 and 0.125 is
        // rounded.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulate quiz: {devices} devices, accuracy {accuracy:0.##}, think {think:0.##} s, loss {loss}%, seed {seed}"));
        // Accuracy and think time are narrowed to float only after the range test. Loss goes from
        // a percentage to a fraction, 30 to 0.3.
        var result = new QuizSimulation
        {
            Devices = devices,
            Accuracy = (float)accuracy,
            ThinkSeconds = (float)think,
            Loss = loss / 100.0,
            Seed = seed,
            Progress = line => Console.Out.WriteLine($"simulate quiz: {line}"),
        }.Run();
        foreach (var view in result.Views)
        {
            Console.Out.WriteLine(view.ToString());
        }

        // The race time is the devices' own time, as the printed text says, so it should not be
        // read as how long the command took.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ranks agree on all {devices} devices: {(result.RanksAgree ? "yes" : "no")} (race took {result.RaceSeconds:0.0} s of device time)"));
        return result.RanksAgree ? 0 : 1;
    }
}
