/*
 * Runs the question loop of a race and shows its result. Update reads the race's state: while it
 * plays, GameStep keeps a question on screen and lets its worth fall, and once it has finished
 * ShowResults replaces the question with the place. CheckAnswer scores a press and starts a
 * feedback pause, at the end of which GameStep brings the next question. A race other than the
 * last one played goes through ResetPanel first. Gamepad buttons are turned into submits on the
 * answer buttons, so they take the same way as other presses.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Quiz;

/// <summary>
/// The playing panel: one question at a time with four answer buttons, worth 15 points when it appears and a
/// point less every second down to 5; a wrong answer costs 30% of that. Shows the place at the end.
/// </summary>
public sealed class PlayingEvents : Behaviour
{
    public const float IntervalBetweenQuestions = 2f;
    public const float MaxPointsPerQuestion = 15f;
    public const float MinPointsPerQuestion = 5f;
    public const float PointDecreaseSpeed = 1.0f;
    public const double WrongAnswerPenaltyFactor = 0.3;
    public const string GamepadTag = "gamepad";
    public const string QuitLabel = "Quit";
    public const string ConfirmSuffix = "Really?";

    /// <summary>
    /// Indexed by finish rank: 0 is a place not known yet, 1 to 4 are the places.
    /// </summary>
    public static readonly IReadOnlyList<string> Ranks = ["Please wait...", "You WON!", "You got 2nd place", "You got 3rd place", "You got 4th place"];

    private static readonly Color ConfirmColor = new(1f, 0.5f, 0f, 0.95f);
    private static readonly Color RightColor = new(0.45f, 0.85f, 0.45f);
    private static readonly Color WrongColor = new(0.95f, 0.42f, 0.38f);

    private QuizQuestion? mCurQuestion;
    /// <summary>
    /// Falls only while a question is open; it stands still during feedback and returns to 15 with
    /// the next question.
    /// </summary>
    private float mQuestionValue = MaxPointsPerQuestion;
    /// <summary>
    /// Seconds left of the feedback pause; it has a meaning only while mShowingFeedback is true.
    /// </summary>
    private float mNextQuestionCountdown;
    private bool mShowingFeedback;
    /// <summary>
    /// ID of the question answered last, so that one question cannot score twice.
    /// </summary>
    private int mLastQuestion;
    private bool hasGamepad;
    /// <summary>
    /// True once the result is on screen, until ResetPanel prepares the next race.
    /// </summary>
    private bool done;

    // The race state last written to the log: a state is logged when the race enters it, not on every frame it lasts.
    private RaceState? mLoggedState;
    /// <summary>
    /// The place now written in questionText, or -1 before a result is shown.
    /// </summary>
    private int mShownRank = -1;
    /// <summary>
    /// The race played last; a different object in RaceManager.Instance means a new race.
    /// </summary>
    private RaceManager? mRace;
    /// <summary>
    /// The answer buttons' own colours, taken at the first Tint call and put back from here.
    /// </summary>
    private Color[]? mAnswerColors;

    public AudioClip? CorrectClip { get; set; }

    public AudioClip? WrongClip { get; set; }

    public AudioClip? QuestionClip { get; set; }

    public Text? questionText { get; set; }

    public Text? pointText { get; set; }

    public Button?[] answers { get; set; } = new Button?[QuizQuestion.AnswerCount];

    public Button? quitButton { get; set; }

    public QuizQuestion? CurrentQuestion => mCurQuestion;

    public float QuestionValue => mQuestionValue;

    public bool ShowingFeedback => mShowingFeedback;

    public bool ResultShown => done;

    public bool HasGamepad => hasGamepad;

    /// <summary>An answer button was pressed (touch, gaze or gamepad).</summary>
    public void CheckAnswer(GameObject button)
    {
        // Comes before the checks below, so even a press that scores nothing withdraws a pending
        // quit.
        UndoQuitConfirm();
        // An object that is not among the answers gives -1, which matches no answer and is scored
        // as a wrong one.
        var position = Array.FindIndex(answers, b => b is not null && b.GameObject == button);
        var question = mCurQuestion;
        if (mShowingFeedback || question is null || question.ID == mLastQuestion)
        {
            return;
        }

        mShowingFeedback = true;
        mLastQuestion = question.ID;
        mNextQuestionCountdown = IntervalBetweenQuestions;
        var race = RaceManager.Instance;
        if (position == question.RightAnswerIndex)
        {
            Play(CorrectClip);
            // The fraction is dropped, in line with the number on screen: a worth of 12.7 shows
            // "12 pts." and earns 12.
            race?.UpdateSelf(Time.DeltaTime, (int)mQuestionValue);
        }
        else
        {
            Play(WrongClip);
            // The unrounded worth is used here: 12.7 gives 3.81 and costs 4 points, 15 gives 4.5
            // and also costs 4, and 5 gives 1.5 and costs 2.
            race?.UpdateSelf(Time.DeltaTime, Penalty(mQuestionValue));
        }

        Tint(position, question.RightAnswerIndex);
    }

    /// <summary>Points a wrong answer costs: 30% of the question's worth, halves to even, at least one.</summary>
    public static int Penalty(float questionValue) =>
        Math.Min(-1, -(int)Math.Round(questionValue * WrongAnswerPenaltyFactor, MidpointRounding.ToEven));

    /// <summary>Quit needs a second press to confirm; after the result it returns at once.</summary>
    public void OnQuit()
    {
        var label = QuitText();
        // The label itself holds the confirmation state: the first press turns "Quit" into "Quit
        // Really?", and the second finds the suffix and leaves.
        if ((label?.Value.EndsWith(ConfirmSuffix, StringComparison.Ordinal) ?? false) || done)
        {
            RaceManager.Instance?.CleanUp();
            ShowGamepadHints(false);
            NavigationUtil.ShowMainMenu();
            return;
        }

        if (label is not null)
        {
            label.Value += " " + ConfirmSuffix;
            label.Color = ConfirmColor;
        }
    }

    protected override void Start() => Log.Info("Starting Playing!! Race state is " + (RaceManager.Instance?.State.ToString() ?? "none"));

    protected override void Update()
    {
        var race = RaceManager.Instance;
        if (race is null)
        {
            return;
        }

        hasGamepad = DetectGamepad();
        // Set again in each frame, so hints follow a gamepad that is plugged in or out during the
        // race.
        ShowGamepadHints(hasGamepad && !done);
        if (hasGamepad && !done)
        {
            for (var i = 0; i < answers.Length; i++)
            {
                // The button's number is the answer's index: button 0 presses the first answer,
                // button 3 the fourth.
                if (Input.GetJoystickButton(i) && answers[i] is { } answer)
                {
                    SubmitAnswer(answer);
                }
            }
        }

        switch (race.State)
        {
            case RaceState.Playing:
                // Either sign of a new race clears the old result before the first step; mRace is
                // updated only after this comparison.
                if (done || !ReferenceEquals(race, mRace))
                {
                    ResetPanel();
                }

                mRace = race;
                GameStep(race);
                break;
            case RaceState.Finished:
                // Called in each frame of the finished state; after the first call it only keeps
                // the place up to date.
                ShowResults(race);
                LogState(race);
                break;
            case RaceState.SetupFailed:
            case RaceState.Aborted:
                LogState(race);
                ShowGamepadHints(false);
                NavigationUtil.ShowMainMenu();
                break;
            default:
                LogState(race);
                break;
        }
    }

    private void LogState(RaceManager race)
    {
        // The empty starting value differs from any state, so the first one seen is logged too.
        if (mLoggedState != race.State)
        {
            mLoggedState = race.State;
            Log.Info("RaceManager.Instance.State = " + race.State);
        }
    }

    private static bool DetectGamepad()
    {
        // Every slot the host fills is a gamepad, whatever its maker calls it.
        foreach (var name in Input.GetJoystickNames())
        {
            if (!string.IsNullOrEmpty(name))
            {
                return true;
            }
        }

        return false;
    }

    private static void ShowGamepadHints(bool show)
    {
        foreach (var hint in GameObject.FindGameObjectsWithTag(GamepadTag))
        {
            // Only the graphics are switched, inactive ones included; the tagged objects
            // themselves stay active.
            foreach (var graphic in hint.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                graphic.Enabled = show;
            }
        }
    }

    private static void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioSource.PlayClipAtPoint(clip, Vector3.Zero);
        }
    }

    private void SubmitAnswer(Button answer)
    {
        var es = EventSystem.Current;
        if (es is not null && !es.AlreadySelecting)
        {
            // The answer is selected as well as submitted, so the highlight follows the gamepad;
            // this is skipped while another selection is under way.
            es.SetSelectedGameObject(answer.GameObject);
        }

        ExecuteEvents.Execute(answer.GameObject, new BaseEventData(es), ExecuteEvents.SubmitHandler);
    }

    private void ResetPanel()
    {
        hasGamepad = DetectGamepad();
        ShowGamepadHints(hasGamepad);
        if (QuitText() is { } label)
        {
            label.Value = QuitLabel;
            label.Color = Color.White;
        }

        foreach (var answer in answers)
        {
            // Undoes ShowResults, which hid the answer buttons at the end of the last race.
            answer?.GameObject.SetActive(true);
        }

        done = false;
        mShownRank = -1;
        if (questionText is not null)
        {
            questionText.Value = string.Empty;
        }

        mLastQuestion = 0;
    }

    private void GameStep(RaceManager race)
    {
        if (mCurQuestion is null)
        {
            Log.Info("Generating question");
            mCurQuestion = QuizQuestion.GenerateQuestion();
        }

        // The race receives the frame's time here with no points, during feedback as well; points
        // come from CheckAnswer.
        race.UpdateSelf(Time.DeltaTime, 0);
        if (mShowingFeedback)
        {
            mNextQuestionCountdown -= Time.DeltaTime;
            // CheckAnswer set the countdown to 2 seconds, so the answered question stays up with
            // its colours for that long.
            if (mNextQuestionCountdown < 0 || mCurQuestion is null)
            {
                mCurQuestion = QuizQuestion.GenerateQuestion();
                mShowingFeedback = false;
                mQuestionValue = MaxPointsPerQuestion;
                Play(QuestionClip);
            }
        }
        else
        {
            ShowQuestion();
            // A drop of one point per second from 15 reaches the floor of 5 after 10 seconds.
            mQuestionValue = Math.Max(MinPointsPerQuestion, mQuestionValue - (Time.DeltaTime * PointDecreaseSpeed));
        }
    }

    private void ShowQuestion()
    {
        // GameStep has made sure that there is a question before it calls this.
        var question = mCurQuestion!;
        if (questionText is not null)
        {
            questionText.Value = question.Question;
        }

        if (pointText is not null)
        {
            pointText.Value = (int)mQuestionValue + " pts.";
        }

        // Runs in each frame outside feedback, which is what removes the red and green of the
        // previous question.
        Tint(-1, -1);
        for (var i = 0; i < answers.Length; i++)
        {
            if (answers[i] is not { } answer)
            {
                continue;
            }

            if (answer.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            {
                // The answers array must not be longer than the question's own list, as both are
                // read with the same index.
                text.Value = question.Answers[i];
            }

            answer.Interactable = true;
        }
    }

    /// <summary>Once per race: the place, no answers, and the quit button (now "OK") selected.</summary>
    private void ShowResults(RaceManager race)
    {
        // Keeps the index inside Ranks: a rank above 4 reads as fourth place, a negative one as
        // "Please wait...".
        var rank = Math.Clamp(race.FinishRank, 0, Ranks.Count - 1);
        if (done)
        {
            // Final reports still arriving can change the place shown.
            if (rank != mShownRank && questionText is not null)
            {
                questionText.Value = "Done! " + Ranks[rank];
                mShownRank = rank;
            }

            return;
        }

        done = true;
        mShownRank = rank;
        ShowGamepadHints(false);
        if (questionText is not null)
        {
            questionText.Value = "Done! " + Ranks[rank];
        }

        if (pointText is not null)
        {
            pointText.Value = string.Empty;
        }

        Tint(-1, -1);
        foreach (var answer in answers)
        {
            // ResetPanel shows the buttons again when the next race starts.
            answer?.GameObject.SetActive(false);
        }

        if (QuitText() is { } label)
        {
            label.Value = "OK";
            label.Color = Color.White;
        }

        if (quitButton is not null && EventSystem.Current is { AlreadySelecting: false } es)
        {
            // With the answers hidden, this gives gamepad and navigation input a visible control
            // to act on.
            es.SetSelectedGameObject(quitButton.GameObject);
        }
    }

    private void UndoQuitConfirm()
    {
        if (QuitText() is { } label && label.Value.EndsWith(ConfirmSuffix, StringComparison.Ordinal))
        {
            // Cuts at the first blank, so "Quit Really?" becomes "Quit" again.
            var blank = label.Value.IndexOf(' ', StringComparison.Ordinal);
            label.Value = blank < 0 ? label.Value : label.Value[..blank];
            label.Color = Color.White;
        }
    }

    private Text? QuitText() => quitButton?.GameObject.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>During feedback the pressed answer shows red or green and the right one green; -1 restores them.</summary>
    private void Tint(int pressed, int right)
    {
        // Must happen before any button is recoloured, or a feedback colour would be stored as the
        // original. The answers therefore need to be in place by the first call.
        mAnswerColors ??= [.. answers.Select(a => a?.GetComponent<Image>()?.Color ?? Color.White)];
        for (var i = 0; i < answers.Length; i++)
        {
            if (answers[i]?.GetComponent<Image>() is not { } image)
            {
                continue;
            }

            // The right answer is tested first, so a correct press is green. With 2 pressed and 0
            // right, button 0 turns green, 2 turns red, and 1 and 3 keep their own colours.
            image.Color = i == right ? RightColor : i == pressed ? WrongColor : mAnswerColors[i];
        }
    }
}
