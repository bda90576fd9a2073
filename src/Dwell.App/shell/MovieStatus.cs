using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Media;

namespace Dwell.App.Shell;

/// <summary>
/// Tells what a screen is doing: on the screen itself a message while there is no picture (pick a video,
/// opening with a turning spinner, what is wrong and what to do), and on the controls the file, its time and
/// length, and which of play and pause applies now.
/// </summary>
public sealed class MovieStatus : Behaviour
{
    public const string NothingLoaded = "Pick a video to play it here";

    public const string SoundOn = "  \u00b7  sound on";

    public const string NoSoundTrack = "  \u00b7  no sound track";

    public const string NoSoundDevice = "  \u00b7  silent: no sound device";

    public MovieScreen? screen;

    /// <summary>The message drawn over the screen while it has no picture.</summary>
    public Text? screenMessage;

    /// <summary>Turns while a file opens.</summary>
    public Transform? spinner;

    public Text? title;

    public Text? clock;

    public Button? playButton;

    public Button? pauseButton;

    public Button? stopButton;

    /// <summary>The control panel; put away while the picker is open, which stands where the controls are looked for.</summary>
    public GameObject? controls;

    private float _spin;

    /// <summary>The text on the screen now (empty while the picture shows).</summary>
    public string ScreenText => screenMessage?.Value ?? string.Empty;

    protected override void Update()
    {
        if (screen is null)
        {
            return;
        }

        if (controls != null)
        {
            var picking = MediaServices.Gallery(Device).IsOpen;
            if (controls.ActiveSelf == picking)
            {
                controls.SetActive(!picking);
            }
        }

        var player = screen.Player;
        var state = player.State;
        var message = state switch
        {
            MovieState.Empty => NothingLoaded,
            MovieState.Opening => player.Message,
            MovieState.Failed => player.Message,
            _ when player.FramesShown == 0 => "Waiting for the first picture",
            _ => string.Empty,
        };
        if (screenMessage is not null)
        {
            screenMessage.Value = message;
            screenMessage.GameObject.SetActive(message.Length > 0);
        }

        if (spinner is not null)
        {
            var waiting = state == MovieState.Opening || (state == MovieState.Playing && player.FramesShown == 0);
            spinner.GameObject.SetActive(waiting);
            if (waiting)
            {
                _spin = (_spin + (Time.UnscaledDeltaTime * 270f)) % 360f;
                spinner.LocalRotation = Quat.Euler(0, 0, _spin);
            }
        }

        if (title is not null)
        {
            title.Value = state switch
            {
                MovieState.Empty => "No video",
                MovieState.Failed => "Cannot play: " + Path.GetFileName(player.Path ?? string.Empty),
                MovieState.Ended => Path.GetFileName(player.Path) + "  (ended)" + SoundState(player),
                MovieState.Paused => Path.GetFileName(player.Path) + "  (paused)" + SoundState(player),
                MovieState.Stopped => Path.GetFileName(player.Path) + "  (stopped)" + SoundState(player),
                MovieState.Opening => Path.GetFileName(player.Path) ?? string.Empty,
                _ => Path.GetFileName(player.Path) + SoundState(player),
            };
        }

        if (clock is not null)
        {
            clock.Value = player.Duration > 0 ? $"{MovieClock.Format(player.Time)} / {MovieClock.Format(player.Duration)}" : MovieClock.Format(player.Time);
        }

        if (playButton is not null)
        {
            playButton.Interactable = state is MovieState.Paused or MovieState.Stopped or MovieState.Ended;
        }

        if (pauseButton is not null)
        {
            pauseButton.Interactable = state is MovieState.Playing or MovieState.Opening;
        }

        if (stopButton is not null)
        {
            stopButton.Interactable = state is MovieState.Playing or MovieState.Paused or MovieState.Opening or MovieState.Ended;
        }
    }

    /// <summary>Whether what plays is heard, so a silent film is not taken for a broken one.</summary>
    private string SoundState(IMoviePlayer player) =>
        !player.HasSound ? NoSoundTrack : MediaServices.Movies(Device).PlaysSound ? SoundOn : NoSoundDevice;
}
