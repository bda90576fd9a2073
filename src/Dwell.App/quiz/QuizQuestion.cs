using System.Globalization;
using Dwell.Engine;

namespace Dwell.App.Quiz;

/// <summary>
/// One arithmetic question with four answer texts, one of them right. Every device makes its own questions
/// from its random source; they are never sent.
/// </summary>
public sealed class QuizQuestion
{
    public const int AnswerCount = 4;

    /// <summary>The next serial number, per device; rises for the life of the device, across races.</summary>
    private static readonly DeviceLocal<int> QuestionID = new(static () => 1);

    private readonly string mQuestion;
    private readonly string[] mAnswers = new string[AnswerCount];
    private readonly int mRightAnswer;
    private readonly int mID;

    public QuizQuestion(string question, string rightAnswer, string[] wrongAnswers)
    {
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(rightAnswer);
        ArgumentNullException.ThrowIfNull(wrongAnswers);
        if (wrongAnswers.Length != AnswerCount - 1)
        {
            throw new ArgumentException($"a question takes exactly {AnswerCount - 1} wrong answers, got {wrongAnswers.Length}", nameof(wrongAnswers));
        }

        mID = QuestionID.Value;
        QuestionID.Value = mID + 1;
        mQuestion = question;
        mAnswers[0] = rightAnswer;
        wrongAnswers.CopyTo(mAnswers, 1);

        // Only positions 1 and 2 are shuffled here; the third wrong answer may still move to the front below.
        for (var i = 1; i <= 2; i++)
        {
            Swap(i, Rand.Range(1, 3));
        }

        mRightAnswer = Rand.Range(0, AnswerCount);
        Swap(0, mRightAnswer);
    }

    public string Question => mQuestion;

    public IReadOnlyList<string> Answers => mAnswers;

    public int RightAnswerIndex => mRightAnswer;

    public string RightAnswer => mAnswers[mRightAnswer];

    public int ID => mID;

    /// <summary>The serial number the next question of the current device will get.</summary>
    public static int NextID => QuestionID.Value;

    public static QuizQuestion GenerateQuestion()
    {
        string text;
        int right;
        switch (Rand.Range(0, 3))
        {
            case 0:
                {
                    var a = Rand.Range(1, 10);
                    var b = Rand.Range(1, 10);
                    var c = Rand.Range(2, 5);
                    text = $"{N(a)} + ({N(b)} x {N(c)})";
                    right = a + (b * c);
                    break;
                }

            case 1:
                {
                    var a = Rand.Range(2, 10);
                    var b = Rand.Range(2, 10);
                    var c = Rand.Range(0, a * b);
                    text = $"({N(a)} x {N(b)}) - {N(c)}";
                    right = (a * b) - c;
                    break;
                }

            default:
                {
                    var a = Rand.Range(2, 8);
                    var b = Rand.Range(2, 8);
                    var c = Rand.Range(1, 5);
                    text = $"{N(a * b)}/{N(a)} + {N(c)}";
                    right = b + c;
                    break;
                }
        }

        var wrong = MakeWrongNumericAnswers(right);
        return new QuizQuestion(text + "?", N(right), wrong);
    }

    /// <summary>Three different wrong answers: 0 to 2 of them below the right number, the rest above, 1 to 3 apart.</summary>
    public static string[] MakeWrongNumericAnswers(int rightNumber)
    {
        var result = new string[AnswerCount - 1];
        var below = Rand.Range(0, 3);
        var value = rightNumber;
        for (var i = 0; i < below; i++)
        {
            value -= Rand.Range(1, 4);
            result[i] = N(value);
        }

        value = rightNumber;
        for (var i = below; i < result.Length; i++)
        {
            value += Rand.Range(1, 4);
            result[i] = N(value);
        }

        return result;
    }

    public void Swap(int i, int j) => (mAnswers[i], mAnswers[j]) = (mAnswers[j], mAnswers[i]);

    public override string ToString() => $"#{mID} {mQuestion} [{string.Join(", ", mAnswers)}] right {mRightAnswer}";

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
