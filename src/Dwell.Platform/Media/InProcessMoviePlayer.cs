/*
 * Plays a video by reading single frames from an open file and swapping each one into a texture,
 * all on the calling thread. Load opens the file, rewinds the clock and shows the first picture;
 * Update then advances the clock by the frame time while the state is Playing. Load, Play, Seek
 * and Update all end in ShowFrameAt, which turns the time into a frame index and reads only when
 * that index changes. Load and read errors meet in Fail, which leaves the player Failed until a
 * later Load succeeds.
 */
using Dwell.Engine;

namespace Dwell.Platform.Media;

/// <summary>
/// A player that decodes uncompressed AVI files itself and keeps time on the device clock, so tests and
/// headless devices play real files deterministically, frame for frame.
/// </summary>
public sealed class InProcessMoviePlayer : IMoviePlayer
{
    private readonly DeviceLog _log;
    private AviFile? _file;
    /// <summary>
    /// The buffer the next frame is decoded into; it trades places with the texture's pixels at
    /// each new picture, so it never is the array on display.
    /// </summary>
    private byte[] _spare = [];
    private int _shownFrame = -1;
    private double _time;

    public InProcessMoviePlayer(DeviceLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Texture = new Texture2D(1, 1) { Name = "movie", Wrap = TextureWrap.Clamp, Mipmaps = false };
        Texture.SetPixel(0, 0, Color.Black);
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    public MovieState State { get; private set; }

    public MovieProblem Problem { get; private set; }

    public string Message { get; private set; } = "No video loaded";

    public string? Path { get; private set; }

    public double Time => _time;

    public double Duration => _file?.Duration ?? 0;

    public bool HasSound => _file?.HasSound ?? false;

    public float AspectRatio => _file is null || FramesShown == 0 ? 0f : _file.Width / (float)_file.Height;

    public long FramesShown { get; private set; }

    public bool PlayOnLoad { get; set; } = true;

    public void Load(string location)
    {
        var path = MovieLocation.ToPath(location, out var error);
        if (path is null)
        {
            Fail(MovieProblem.BadLocation, error);
            return;
        }

        Path = path;
        _file?.Dispose();
        _file = null;
        if (!File.Exists(path))
        {
            Fail(MovieProblem.FileNotFound, Directory.Exists(path) ? $"\"{path}\" is a folder, not a video" : $"File not found: {path}");
            return;
        }

        try
        {
            _file = AviFile.Open(path);
        }
        catch (InvalidDataException ex)
        {
            // The problem is chosen from the exception's wording, so changing those messages in
            // AviFile changes what is reported here.
            Fail(ex.Message.StartsWith("No video track", StringComparison.Ordinal) || ex.Message.Contains("not an AVI", StringComparison.Ordinal) ? MovieProblem.NoVideoTrack : MovieProblem.CannotPlay, ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(MovieProblem.CannotPlay, $"{System.IO.Path.GetFileName(path)} could not be read: {ex.Message}");
            return;
        }

        _spare = new byte[_file.Width * _file.Height * 4];
        // No frame has index -1, so the new file's frame 0 is read even if the previous file was
        // also showing its frame 0.
        _shownFrame = -1;
        _time = 0;
        // Set before ShowFrameAt, because a failing first read calls Fail, whose state, problem
        // and message must stand.
        Problem = MovieProblem.None;
        Message = System.IO.Path.GetFileName(path);
        State = PlayOnLoad ? MovieState.Playing : MovieState.Paused;
        ShowFrameAt(0);
    }

    public void Play()
    {
        if (_file is null)
        {
            return;
        }

        // Reaching the end leaves the clock at Duration, so it must be rewound; Stop has already
        // zeroed it.
        if (State is MovieState.Ended)
        {
            _time = 0;
        }

        if (State is MovieState.Paused or MovieState.Stopped or MovieState.Ended)
        {
            State = MovieState.Playing;
            ShowFrameAt(_time);
        }
    }

    public void Pause()
    {
        if (State == MovieState.Playing)
        {
            State = MovieState.Paused;
        }
    }

    public void Stop()
    {
        if (State is MovieState.Playing or MovieState.Paused or MovieState.Ended)
        {
            State = MovieState.Stopped;
            _time = 0;
        }
    }

    public void Seek(double seconds)
    {
        // The state is checked as well because a bad location or a failed read leaves _file open.
        if (_file is null || State is MovieState.Failed)
        {
            return;
        }

        // Stops half a frame short of the end, so the last frame is still picked: 250 frames at 25
        // fps last 10 s, the limit is 9.98, and 9.98 * 25 = 249.5 gives frame 249.
        _time = Math.Clamp(seconds, 0, Math.Max(0, Duration - (0.5 / _file.FramesPerSecond)));
        if (State is MovieState.Playing or MovieState.Paused)
        {
            ShowFrameAt(_time);
        }
    }

    public void Update(float deltaSeconds)
    {
        if (_file is null || State != MovieState.Playing)
        {
            return;
        }

        _time += deltaSeconds;
        if (_time >= Duration)
        {
            _time = Duration;
            State = MovieState.Ended;
            return;
        }

        ShowFrameAt(_time);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    private void ShowFrameAt(double seconds)
    {
        var file = _file!;
        // Truncates to the frame under way: at 25 fps, 0.05 s is 1.25, so frame 1. A long step
        // skips the frames between.
        var frame = Math.Clamp((int)(seconds * file.FramesPerSecond), 0, file.FrameCount - 1);
        if (frame == _shownFrame)
        {
            return;
        }

        try
        {
            file.ReadFrame(frame, _spare);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            _log.Error($"Error in InProcessMoviePlayer.ShowFrameAt ()\n{ex.Message}");
            Fail(MovieProblem.CannotPlay, $"{System.IO.Path.GetFileName(Path)} could not be played: {ex.Message}");
            return;
        }

        var old = Texture.ExchangePixels(_spare, file.Width, file.Height);
        // The returned array is reused only if its size fits; after a change of video size it does
        // not, and a new one is made.
        _spare = old.Length == _spare.Length ? old : new byte[file.Width * file.Height * 4];
        _shownFrame = frame;
        FramesShown++;
    }

    private void Fail(MovieProblem problem, string message)
    {
        State = MovieState.Failed;
        Problem = problem;
        Message = message;
        _time = 0;
        _log.Warning($"video: {message}");
    }
}

/// <summary>Movie players that play uncompressed AVI files on the device clock (tests, headless devices).</summary>
public sealed class InProcessMovieService(DeviceLog log) : IMovieService
{
    public string? Unavailable => null;

    /// <summary>These players decode no sound.</summary>
    public bool PlaysSound => false;

    public IMoviePlayer CreatePlayer() => new InProcessMoviePlayer(log);

    /// <summary>
    /// Nothing to release: players are not tracked here, so whoever creates one disposes it.
    /// </summary>
    public void Dispose()
    {
    }
}
