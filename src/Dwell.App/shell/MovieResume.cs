/*
 * Saves and restores playback positions by polling the player in Update, under a preference key
 * built from the file path. A load reaches OnLoading, which saves the old file's position and
 * adopts the new path. Update then looks up the stored position once the duration is known, and
 * afterwards saves at intervals and on pause. Until that lookup, _resumeChecked keeps Remember
 * from overwriting or deleting the stored value.
 */
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Shell;

/// <summary>
/// Remembers where each file was left, in the stored preferences, and starts there the next time it is loaded.
/// Playing to the end or stopping forgets it; near the start or the end nothing is kept.
/// </summary>
public sealed class MovieResume : Behaviour
{
    public const string KeyPrefix = "videoResume:";

    /// <summary>Positions closer than this to either end are not worth resuming.</summary>
    public const double Margin = 3.0;

    public MovieScreen? screen;

    /// <summary>Seconds between saves while playing.</summary>
    public float saveEvery = 2f;

    private string? _path;
    private bool _resumeChecked;
    private MovieState _lastState;
    private float _sinceSave;

    public static string KeyFor(string path) => KeyPrefix + path;

    protected override void Start()
    {
        if (screen is null)
        {
            Log.Error("Error in MovieResume.Start ()\nno movie screen is set");
            Enabled = false;
            return;
        }

        screen.Loading += OnLoading;
        // A file loaded before the subscription raised its event unheard, so the handler is run by
        // hand.
        if (screen.LoadedLocation is not null)
        {
            OnLoading(screen);
        }
    }

    protected override void OnDestroy()
    {
        if (screen != null)
        {
            screen.Loading -= OnLoading;
            Remember();
        }
    }

    protected override void Update()
    {
        var player = screen!.Player;
        var state = player.State;
        // Until the player reports the adopted path, its state belongs to another file; it is only
        // noted, so no key is deleted because of it.
        if (_path is null || player.Path != _path)
        {
            _lastState = state;
            return;
        }

        if (!_resumeChecked && state is MovieState.Playing or MovieState.Paused && player.Duration > 0)
        {
            _resumeChecked = true;
            var stored = Device.Preferences.GetFloat(KeyFor(_path), 0f);
            // In a 100 second file 50 resumes, while 3 or 97 does not; the default 0 for a missing
            // key fails the test too.
            if (stored > Margin && stored < player.Duration - Margin)
            {
                player.Seek(stored);
                Log.Info($"video: resuming {Path.GetFileName(_path)} at {MovieClock.Format(stored)}");
            }
        }

        if (state != _lastState)
        {
            if (state is MovieState.Ended or MovieState.Stopped)
            {
                Device.Preferences.DeleteKey(KeyFor(_path));
            }
            else if (state == MovieState.Paused)
            {
                Remember();
            }
        }

        _lastState = state;
        if (state == MovieState.Playing)
        {
            _sinceSave += Time.UnscaledDeltaTime;
            if (_sinceSave >= saveEvery)
            {
                _sinceSave = 0f;
                Remember();
            }
        }
    }

    private void OnLoading(MovieScreen movie)
    {
        // Must come before _path changes, because it saves under the old path.
        Remember();
        _path = MovieLocation.ToPath(movie.LoadedLocation, out _);
        _resumeChecked = false;
        _sinceSave = 0f;
    }

    private void Remember()
    {
        if (_path is null || screen == null || screen.Player.Path != _path || !_resumeChecked)
        {
            return;
        }

        var player = screen.Player;
        // Ended and Stopped leave here, so the key Update deleted for them is not written back
        // when the object is destroyed.
        if (player.State is not (MovieState.Playing or MovieState.Paused))
        {
            return;
        }

        var key = KeyFor(_path);
        if (player.Time > Margin && player.Time < player.Duration - Margin)
        {
            Device.Preferences.SetFloat(key, (float)player.Time);
        }
        else
        {
            Device.Preferences.DeleteKey(key);
        }
    }
}
