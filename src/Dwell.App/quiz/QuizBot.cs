using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>
/// Plays the quiz on a headless device through the scene's own panels, as a person would: it presses the
/// menu buttons it is told to, answers each question after a think time (right with the given accuracy), and
/// leaves the result with OK. Invitations are accepted by the panels themselves when the client auto-accepts.
/// </summary>
public sealed class QuizBot : Behaviour
{
    private Request _request = Request.None;
    private int _invitees;
    private int _thinkingAbout;
    private float _wait;
    private float _resultWait = -1f;
    private float _pickerWait;

    private enum Request
    {
        None,
        QuickMatch,
        Invite,
    }

    /// <summary>The diagnostic setting that puts a bot at a window's own panels: "quick", "invite:N" or "answer".</summary>
    public const string AutopilotSetting = "quiz.autopilot";

    /// <summary>Chance, 0 to 1, that an answer is the right one.</summary>
    public float Accuracy { get; set; } = 0.8f;

    /// <summary>Mean seconds from a question appearing to the answer.</summary>
    public float ThinkSeconds { get; set; } = 1.5f;

    /// <summary>Press OK on the result after a moment; off, the result stays up (simulations read it).</summary>
    public bool ReturnAfterResult { get; set; } = true;

    /// <summary>Seconds the result stays up before the bot presses OK.</summary>
    public float ResultSeconds { get; set; } = 3f;

    /// <summary>The latest race this bot played, kept after the race is no longer current.</summary>
    public RaceManager? Race { get; private set; }

    public int Answered { get; private set; }

    public int AnsweredRight { get; private set; }

    /// <summary>Idle on the main menu: no room asked for, no race going on.</summary>
    public bool IsIdle => _request == Request.None && RaceManager.Instance is null && Panel() is MainMenuEvents;

    /// <summary>The race is over and every racer's final position is known here.</summary>
    public bool HasCompleteResult =>
        Race is { State: RaceState.Finished } race && race.RacerScores.Keys.All(race.HasFinalScore);

    /// <summary>
    /// Sets a bot up from an autopilot script: "quick" asks for a quick match, "invite:N" invites N players (1 to 3),
    /// "answer" only answers; each then answers every question. False, with the reason, for anything else.
    /// </summary>
    public bool Follow(string script, out string problem)
    {
        problem = string.Empty;
        var parts = (script ?? string.Empty).Trim().ToLowerInvariant().Split(':');
        switch (parts)
        {
            case ["quick"]:
                QuickMatch();
                return true;
            case ["answer"]:
                return true;
            case ["invite", var n] when int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
                && count >= (int)RaceManager.MinOpponents && count <= (int)RaceManager.MaxOpponents:
                Invite(count);
                return true;
            default:
                problem = $"{AutopilotSetting}: unknown script \"{script}\" (quick, invite:1 to invite:3, or answer)";
                return false;
        }
    }

    public void QuickMatch() => _request = Request.QuickMatch;

    /// <summary>Invites the first <paramref name="opponents"/> players the invitation screen offers.</summary>
    public void Invite(int opponents)
    {
        _request = Request.Invite;
        _invitees = opponents;
    }

    /// <summary>Leaves a quick match that is still being set up (nobody came).</summary>
    public void GiveUp()
    {
        if (RaceManager.Instance is { State: RaceState.SettingUp, Kind: RaceManager.RaceKind.QuickGame })
        {
            Device.Services.Get<IGamesClient>()?.LeaveRoom();
        }
    }

    protected override void Update()
    {
        var race = RaceManager.Instance;
        if (race is { State: RaceState.Playing or RaceState.Finished })
        {
            Race = race;
        }

        switch (Panel())
        {
            case MainMenuEvents menu:
                OnMainMenu(menu);
                break;
            case PlayingEvents playing:
                OnPlaying(playing);
                break;
        }
    }

    private Behaviour? Panel()
    {
        var panel = NavigationUtil.PanelMgr?.currentPanel;
        return panel is null ? null : (Behaviour?)panel.GetComponent<MainMenuEvents>() ?? panel.GetComponent<PlayingEvents>();
    }

    private void OnMainMenu(MainMenuEvents menu)
    {
        switch (_request)
        {
            case Request.QuickMatch:
                _request = Request.None;
                Press(menu, QuizButtons.QuickMatch);
                break;
            case Request.Invite:
                PickInvitees(menu);
                break;
        }
    }

    private void PickInvitees(MainMenuEvents menu)
    {
        var client = Device.Services.Get<IGamesClient>();
        if (client is null)
        {
            _request = Request.None;
            return;
        }

        var picker = client.Screens.InvitationPicker;
        if (!picker.IsOpen)
        {
            Press(menu, QuizButtons.Invite);
            return;
        }

        _pickerWait -= Time.DeltaTime;
        if (picker.Loading || _pickerWait > 0)
        {
            return;
        }

        if (picker.Players.Count < _invitees)
        {
            // The others may still be signing in.
            _pickerWait = 0.5f;
            picker.Refresh();
            return;
        }

        foreach (var player in picker.Players)
        {
            if (picker.Selected.Count >= _invitees)
            {
                break;
            }

            if (!picker.IsSelected(player.PlayerId))
            {
                picker.Toggle(player.PlayerId);
            }
        }

        if (picker.CanConfirm)
        {
            _request = Request.None;
            picker.Confirm();
        }
    }

    private void OnPlaying(PlayingEvents playing)
    {
        if (playing.ResultShown)
        {
            _thinkingAbout = 0;
            if (!ReturnAfterResult)
            {
                return;
            }

            if (_resultWait < 0)
            {
                _resultWait = ResultSeconds;
            }

            _resultWait -= Time.DeltaTime;
            if (_resultWait <= 0 && playing.quitButton is { } ok)
            {
                _resultWait = -1f;
                ok.OnClick.Invoke();
            }

            return;
        }

        var question = playing.CurrentQuestion;
        if (question is null || playing.ShowingFeedback)
        {
            return;
        }

        if (question.ID != _thinkingAbout)
        {
            _thinkingAbout = question.ID;
            _wait = ThinkSeconds * Device.Random.Range(0.6f, 1.4f);
            return;
        }

        _wait -= Time.DeltaTime;
        if (_wait > 0)
        {
            return;
        }

        var index = question.RightAnswerIndex;
        var right = Accuracy >= 1f || Device.Random.Value < Accuracy;
        if (!right)
        {
            index = (index + Device.Random.Range(1, QuizQuestion.AnswerCount)) % QuizQuestion.AnswerCount;
        }

        if (playing.answers[index] is { } button)
        {
            Answered++;
            AnsweredRight += index == question.RightAnswerIndex ? 1 : 0;
            _thinkingAbout = -1;
            button.OnClick.Invoke();
        }
    }

    private static void Press(Behaviour panel, string name)
    {
        foreach (var button in panel.GameObject.GetComponentsInChildren<Button>())
        {
            if (button.Name == name && button.IsInteractable())
            {
                button.OnClick.Invoke();
                return;
            }
        }
    }
}
