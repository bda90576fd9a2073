/*
 * Checks generated questions by reading their text back with regular expressions and redoing the
 * arithmetic, so the expected answer does not come from the code under test. Other tests cover the
 * wrong answers' spacing, the shuffling of answers and the serial numbers. Each test creates a
 * TestDevice first, since questions belong to the current device, and the large samples use a
 * fixed seed so that their counts are repeatable.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Dwell.App.Quiz;

namespace Dwell.App.Tests.Quiz;

public sealed partial class QuizQuestionTests
{
    private static int Int(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

    [Fact]
    public void GeneratedQuestionsKeepTheirOperandsInRangeAndTheirRightAnswerIsTheArithmetic()
    {
        using var t = new TestDevice(seed: 5);
        // Counts sums at 0, differences at 1 and quotients at 2, to check below that the three
        // kinds come up about equally often.
        var kinds = new int[3];
        var rightPositions = new int[QuizQuestion.AnswerCount];
        for (var n = 0; n < 3000; n++)
        {
            var q = QuizQuestion.GenerateQuestion();
            int right;
            // The three patterns are anchored at both ends and differ in shape, so a text fits at
            // most one. A text that fits none fails at the quotient branch, with the question as
            // the message.
            if (Sum().Match(q.Question) is { Success: true } s)
            {
                kinds[0]++;
                var (a, b, c) = (Int(s.Groups[1]), Int(s.Groups[2]), Int(s.Groups[3]));
                Assert.InRange(a, 1, 9);
                Assert.InRange(b, 1, 9);
                Assert.InRange(c, 2, 4);
                right = a + (b * c);
            }
            else if (Difference().Match(q.Question) is { Success: true } d)
            {
                kinds[1]++;
                var (a, b, c) = (Int(d.Groups[1]), Int(d.Groups[2]), Int(d.Groups[3]));
                Assert.InRange(a, 2, 9);
                Assert.InRange(b, 2, 9);
                // The number taken away stops one short of the product, so the answer is at least
                // 1: (2 x 2) - 3 = 1.
                Assert.InRange(c, 0, (a * b) - 1);
                right = (a * b) - c;
                Assert.True(right > 0);
            }
            else
            {
                var m = Quotient().Match(q.Question);
                Assert.True(m.Success, q.Question);
                kinds[2]++;
                var (product, a, c) = (Int(m.Groups[1]), Int(m.Groups[2]), Int(m.Groups[3]));
                Assert.InRange(a, 2, 7);
                // The dividend must be a whole multiple of the divisor, so the answer is a whole
                // number: 42/6 + 4 = 11.
                Assert.Equal(0, product % a);
                Assert.InRange(product / a, 2, 7);
                Assert.InRange(c, 1, 4);
                right = (product / a) + c;
            }

            Assert.Equal(right.ToString(CultureInfo.InvariantCulture), q.RightAnswer);
            Assert.Equal(q.RightAnswer, q.Answers[q.RightAnswerIndex]);
            Assert.Equal(QuizQuestion.AnswerCount, q.Answers.Distinct().Count());
            rightPositions[q.RightAnswerIndex]++;
        }

        // 3000 questions give about 1000 of each kind and about 750 for each of the four answer
        // positions; the bounds leave room for chance.
        Assert.All(kinds, k => Assert.InRange(k, 800, 1200));
        Assert.All(rightPositions, p => Assert.InRange(p, 600, 900));
    }

    /// <summary>n below, 3 - n above: those below fall and those above rise by 1 to 3 from their neighbour.</summary>
    [Theory]
    [InlineData(19)]
    [InlineData(1)]
    [InlineData(0)]
    public void WrongAnswersLieBelowThenAboveTheRightNumberInStepsOfOneToThree(int right)
    {
        using var t = new TestDevice(seed: right + 3);
        var layouts = new HashSet<int>();
        var negative = false;
        for (var n = 0; n < 600; n++)
        {
            var wrong = QuizQuestion.MakeWrongNumericAnswers(right).Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(3, wrong.Length);
            // The count below the right number tells the layout. For 19 with two below, 17, 14, 21
            // is valid: 17 is 2 under 19, 14 is 3 under 17, and 21 is 2 over 19.
            var below = wrong.Count(w => w < right);
            layouts.Add(below);
            Assert.InRange(below, 0, 2);
            var previous = right;
            for (var i = 0; i < below; i++)
            {
                Assert.InRange(previous - wrong[i], 1, 3);
                previous = wrong[i];
            }

            // The upper run is measured from the right number again, not from the last one below
            // it.
            previous = right;
            for (var i = below; i < 3; i++)
            {
                Assert.InRange(wrong[i] - previous, 1, 3);
                previous = wrong[i];
            }

            negative |= wrong.Any(w => w < 0);
        }

        // n = 0 (all three above) and n = 2 (two below, one above) both occur, and n = 1.
        Assert.Equal([0, 1, 2], layouts.Order());
        // Two steps of at most 3 reach no further than 6 below. From 19 that is 13, never
        // negative, while 1 and 0 do go below zero within 600 rounds, and this is allowed.
        Assert.Equal(right < 3, negative);
    }

    [Fact]
    public void TheRightAnswerIsTheTextGivenAndTheWrongOnesAllStay()
    {
        using var t = new TestDevice(seed: 2);
        var seen = new HashSet<int>();
        for (var n = 0; n < 200; n++)
        {
            var q = new QuizQuestion("2 + 2?", "4", ["1", "2", "3"]);
            Assert.Equal("4", q.RightAnswer);
            // Sorted before comparing, because the place of the right answer varies; 200 questions
            // are enough to see all four places.
            Assert.Equal(["1", "2", "3", "4"], q.Answers.Order());
            seen.Add(q.RightAnswerIndex);
        }

        Assert.Equal([0, 1, 2, 3], seen.Order());
        Assert.Throws<ArgumentException>(() => new QuizQuestion("2 + 2?", "4", ["1", "2"]));
    }

    [Fact]
    public void SerialNumbersRiseByOneForTheLifeOfADeviceAndEachDeviceCountsItsOwn()
    {
        using var a = new TestDevice("a");
        Assert.Equal([1, 2, 3], Enumerable.Range(0, 3).Select(_ => QuizQuestion.GenerateQuestion().ID));
        // The inner device is current until it is disposed, so its count starts at 1. Afterwards
        // the outer device is current again and carries on from 3 to 4.
        using (var b = new TestDevice("b"))
        {
            Assert.Equal([1, 2], Enumerable.Range(0, 2).Select(_ => QuizQuestion.GenerateQuestion().ID));
        }

        // A scene load (a new race) does not start the count again.
        a.Device.Scenes.Register("Empty", _ => { });
        a.Device.Scenes.LoadNow("Empty");
        Assert.Equal(4, QuizQuestion.GenerateQuestion().ID);
    }

    [GeneratedRegex(@"^(\d+) \+ \((\d+) x (\d+)\)\?$")]
    private static partial Regex Sum();

    [GeneratedRegex(@"^\((\d+) x (\d+)\) - (\d+)\?$")]
    private static partial Regex Difference();

    [GeneratedRegex(@"^(\d+)/(\d+) \+ (\d+)\?$")]
    private static partial Regex Quotient();
}
