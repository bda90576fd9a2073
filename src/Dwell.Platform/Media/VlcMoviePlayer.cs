/*
 * Plays one local video at a time through libvlc and copies its decoded pictures into a texture.
 * Load checks the location, creates the native player on first use, starts it and leaves the state
 * at Opening. Update then reads the flags left by libvlc's events and moves on to Playing, Ended
 * or Failed, so the owner has to keep calling it. Pictures take their own path: OnFormat sizes the
 * buffers, OnLock hands one out, OnDisplay marks it finished and Update takes it into Texture. A
 * seek or pause asked for while opening is remembered and applied once playback begins.
 */
using System.Runtime.InteropServices;
using System.Text;
using Dwell.Engine;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Dwell.Platform.Media;

/// <summary>
/// One libvlc player decoding into memory. libvlc calls the picture callbacks on its video thread: they only
/// touch the <see cref="FrameExchange"/>; its events only set flags. Everything else (state changes, stopping
/// at the end, seeking) happens in <see cref="Update"/> on the main thread, because stopping from inside
/// libvlc's own event deadlocks.
/// </summary>
internal sealed class VlcMoviePlayer : IMoviePlayer
{
    /// <summary>Larger videos are scaled down to this while decoding: a VR screen shows no more.</summary>
    private const int MaxWidth = 1920;
    private const int MaxHeight = 1080;

    private readonly LibVLC? _vlc;
    private readonly string _missingHint;
    private readonly DeviceLog _log;
    private readonly FrameExchange _frames = new();
    /// <summary>
    /// The four delegates are kept in fields so that they live as long as this object: native code
    /// goes on calling them, and the garbage collector cannot see that use.
    /// </summary>
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private MediaPlayer? _player;
    private VlcMedia? _media;
    /// <summary>
    /// Track counts and the three "seen" flags are written on libvlc's threads and read on the main
    /// thread, hence the Volatile and Interlocked access. The flags are ints used as 0 or 1.
    /// </summary>
    private int _videoTracks;
    private int _soundTracks;
    private int _playingSeen;
    private int _endSeen;
    private int _errorSeen;
    /// <summary>
    /// Seconds to jump to once the file is playing; null when no seek is waiting.
    /// </summary>
    private double? _pendingSeek;
    private bool _pauseWhenOpen;
    /// <summary>
    /// Lets Update take one more picture while paused, so that a seek or a paused start still shows
    /// its frame.
    /// </summary>
    private bool _frameWhilePaused;
    private double _time;
    private bool _disposed;

    /// <summary>
    /// Without a library the player is still built, but starts out Failed; the black 1x1 texture
    /// gives a material something to show until the first picture.
    /// </summary>
    public VlcMoviePlayer(LibVLC? vlc, string missingHint, DeviceLog log)
    {
        _vlc = vlc;
        _missingHint = missingHint;
        _log = log;
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
        Texture = new Texture2D(1, 1) { Name = "movie", Wrap = TextureWrap.Clamp, Mipmaps = false };
        Texture.SetPixel(0, 0, Color.Black);
        Texture.Apply();
        if (vlc is null)
        {
            Fail(MovieProblem.LibraryMissing, missingHint);
        }
    }

    public Texture2D Texture { get; }

    public MovieState State { get; private set; }

    public MovieProblem Problem { get; private set; }

    public string Message { get; private set; } = "No video loaded";

    public string? Path { get; private set; }

    public double Time => _time;

    public double Duration { get; private set; }

    public bool HasSound => Volatile.Read(ref _soundTracks) > 0;

    /// <summary>
    /// Zero until a picture has been taken, so the placeholder's 1:1 shape is not reported. Load
    /// does not reset FramesShown: after a second Load the previous video's shape stands until a
    /// new picture arrives.
    /// </summary>
    public float AspectRatio => FramesShown == 0 ? 0f : Texture.Width / (float)Texture.Height;

    public long FramesShown { get; private set; }

    public bool PlayOnLoad { get; set; } = true;

    /// <summary>The buffers behind the texture, for checks that nothing piles up.</summary>
    internal FrameExchange Frames => _frames;

    public void Load(string location)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_vlc is null)
        {
            Fail(MovieProblem.LibraryMissing, _missingHint);
            return;
        }

        var path = MovieLocation.ToPath(location, out var error);
        if (path is null)
        {
            Fail(MovieProblem.BadLocation, error);
            return;
        }

        // Set before the existence check, so a missing file can still be read from Path.
        Path = path;
        if (!File.Exists(path))
        {
            CloseMedia();
            Fail(MovieProblem.FileNotFound, Directory.Exists(path) ? $"\"{path}\" is a folder, not a video" : $"File not found: {path}");
            return;
        }

        try
        {
            // The old media must be stopped and its flags cleared before the new one starts, or an
            // end or error left over from it would be taken for the new file's.
            CloseMedia();
            _player ??= CreatePlayer(_vlc);
            _media = new VlcMedia(_vlc, path, FromType.FromPath);
            _player.Media = _media;
            _pendingSeek = null;
            _pauseWhenOpen = !PlayOnLoad;
            Duration = 0;
            _time = 0;
            Problem = MovieProblem.None;
            State = MovieState.Opening;
            Message = "Opening " + System.IO.Path.GetFileName(path);
            // False means playback could not even start. Later failures arrive through the error
            // event and are handled in Update.
            if (!_player.Play())
            {
                Fail(MovieProblem.CannotPlay, $"{System.IO.Path.GetFileName(path)} could not be opened");
            }
        }
        catch (Exception ex) when (ex is VLCException or InvalidOperationException)
        {
            _log.Error($"Error in VlcMoviePlayer.Load ()\n{ex.Message}");
            Fail(MovieProblem.CannotPlay, $"{System.IO.Path.GetFileName(path)} could not be opened: {ex.Message}");
        }
    }

    /// <summary>
    /// Resumes, cancels a pause asked for while opening, or replays the loaded media after Stopped
    /// or Ended. In other states it does nothing.
    /// </summary>
    public void Play()
    {
        switch (State)
        {
            case MovieState.Paused:
                _player!.SetPause(false);
                State = MovieState.Playing;
                break;
            case MovieState.Opening:
                _pauseWhenOpen = false;
                break;
            case MovieState.Stopped or MovieState.Ended when _player is not null && _media is not null:
                // A replay passes through Opening again, so flags from the previous run must go
                // first; otherwise an old end flag would finish it at once.
                ResetFlags();
                _pauseWhenOpen = false;
                State = MovieState.Opening;
                _player.Play();
                break;
        }
    }

    public void Pause()
    {
        switch (State)
        {
            case MovieState.Playing:
                _player!.SetPause(true);
                State = MovieState.Paused;
                break;
            case MovieState.Opening:
                _pauseWhenOpen = true;
                break;
        }
    }

    public void Stop()
    {
        if (State is MovieState.Playing or MovieState.Paused or MovieState.Opening or MovieState.Ended)
        {
            _player!.Stop();
            // Cleared after the native stop, so that events raised by the run being stopped are
            // dropped too.
            ResetFlags();
            State = MovieState.Stopped;
            _time = 0;
            _pendingSeek = null;
        }
    }

    public void Seek(double seconds)
    {
        // Keeps the target just short of the end when the length is known: with Duration 10,
        // Seek(12) gives 9.95 and Seek(-3) gives 0. With an unknown length only the lower bound
        // holds.
        var target = Math.Max(0, Duration > 0 ? Math.Min(seconds, Duration - 0.05) : seconds);
        if (State is MovieState.Playing or MovieState.Paused && _player is { IsSeekable: true })
        {
            _player.Time = (long)(target * 1000);
            _time = target;
            // Drops pictures decoded before the jump, so that an old one is not shown as the new
            // position.
            _frames.Discard();
            _frameWhilePaused = true;
        }
        else if (State is not MovieState.Empty and not MovieState.Failed)
        {
            _pendingSeek = target;
            _time = target;
        }
    }

    public void Update(float deltaSeconds)
    {
        if (_player is null || State is MovieState.Empty or MovieState.Failed)
        {
            return;
        }

        // Exchange reads and clears the flag in one step, so an event arriving in between is not
        // lost. Errors come first, because a failed run must not go on to be opened or ended.
        if (Interlocked.Exchange(ref _errorSeen, 0) == 1)
        {
            var name = System.IO.Path.GetFileName(Path);
            _player.Stop();
            // If no video track was ever announced, the file is reported as not a video; otherwise
            // playback broke off partway.
            Fail(Volatile.Read(ref _videoTracks) == 0 ? MovieProblem.NoVideoTrack : MovieProblem.CannotPlay,
                Volatile.Read(ref _videoTracks) == 0 ? $"{name} is not a video this player can open" : $"{name} could not be played to the end");
            return;
        }

        // The flag is consumed only while Opening. If set in another state it stays set, and
        // ResetFlags clears it before the next opening.
        if (State == MovieState.Opening && Interlocked.Exchange(ref _playingSeen, 0) == 1)
        {
            if (Volatile.Read(ref _videoTracks) == 0)
            {
                _player.Stop();
                Fail(MovieProblem.NoVideoTrack, $"No video track in {System.IO.Path.GetFileName(Path)}");
                return;
            }

            Duration = Math.Max(0, _player.Length / 1000.0);
            // Must come before the seek and pause below: Pause acts at once only when the state is
            // Playing, and Seek needs Playing or Paused to reach the native player.
            State = MovieState.Playing;
            Message = System.IO.Path.GetFileName(Path) ?? string.Empty;
            if (_pendingSeek is { } seek)
            {
                _pendingSeek = null;
                Seek(seek);
            }

            if (_pauseWhenOpen)
            {
                _pauseWhenOpen = false;
                Pause();
                _frameWhilePaused = true;
            }
        }

        if (Interlocked.Exchange(ref _endSeen, 0) == 1)
        {
            var noVideo = Volatile.Read(ref _videoTracks) == 0;
            // Takes the last decoded picture before stopping, so that the video ends on it.
            if (_frames.TryTake(Texture))
            {
                FramesShown++;
            }

            // libvlc needs a stop after reaching the end before the same player can play again.
            _player.Stop();
            ResetFlags();
            if (noVideo)
            {
                Fail(MovieProblem.NoVideoTrack, $"No video track in {System.IO.Path.GetFileName(Path)}");
                return;
            }

            State = MovieState.Ended;
            _time = Duration;
            return;
        }

        // Paused playback keeps redrawing the same picture: take one after a pause or a seek, then no more.
        if ((State != MovieState.Paused || _frameWhilePaused) && _frames.TryTake(Texture))
        {
            FramesShown++;
            _frameWhilePaused = false;
        }

        if (State == MovieState.Playing)
        {
            var t = _player.Time;
            // libvlc gives a negative time when it knows none; the last known position is then
            // kept.
            if (t >= 0)
            {
                _time = t / 1000.0;
            }

            // Some files reveal their length only after playback starts, so it is asked for again
            // until it is positive.
            if (Duration <= 0)
            {
                Duration = Math.Max(0, _player.Length / 1000.0);
            }
        }
    }

    /// <summary>
    /// Stops decoding and releases the media before the player. The LibVLC instance is left alone:
    /// it belongs to the service, which shares it among players.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CloseMedia();
        _player?.Dispose();
        _player = null;
    }

    private MediaPlayer CreatePlayer(LibVLC vlc)
    {
        // Hardware decoding is off because the pictures have to arrive in ordinary memory, where
        // the callbacks write them.
        var player = new MediaPlayer(vlc) { EnableHardwareDecoding = false, EnableKeyInput = false, EnableMouseInput = false };
        player.SetVideoFormatCallbacks(_format, _cleanup);
        player.SetVideoCallbacks(_lock, null, _display);
        player.ESAdded += (_, e) =>
        {
            if (e.Type == TrackType.Video)
            {
                Interlocked.Increment(ref _videoTracks);
            }
            else if (e.Type == TrackType.Audio)
            {
                Interlocked.Increment(ref _soundTracks);
            }
        };
        player.Playing += (_, _) => Volatile.Write(ref _playingSeen, 1);
        player.EndReached += (_, _) => Volatile.Write(ref _endSeen, 1);
        player.EncounteredError += (_, _) => Volatile.Write(ref _errorSeen, 1);
        return player;
    }

    /// <summary>
    /// Leaves State alone; the caller sets the next one. The stop comes first, so that nothing is
    /// still decoding when the media, counts and buffers are cleared.
    /// </summary>
    private void CloseMedia()
    {
        if (_player is not null && State is MovieState.Opening or MovieState.Playing or MovieState.Paused or MovieState.Ended)
        {
            _player.Stop();
        }

        _media?.Dispose();
        _media = null;
        ResetFlags();
        Volatile.Write(ref _videoTracks, 0);
        Volatile.Write(ref _soundTracks, 0);
        _frames.Discard();
    }

    /// <summary>
    /// Leaves the track counts alone, since a replay uses the same media; CloseMedia clears those.
    /// </summary>
    private void ResetFlags()
    {
        Volatile.Write(ref _playingSeen, 0);
        Volatile.Write(ref _endSeen, 0);
        Volatile.Write(ref _errorSeen, 0);
    }

    /// <summary>
    /// Only records the failure and does not stop libvlc, so Update stops the player before calling
    /// it.
    /// </summary>
    private void Fail(MovieProblem problem, string message)
    {
        State = MovieState.Failed;
        Problem = problem;
        Message = message;
        _time = 0;
        _log.Warning($"video: {message}");
    }

    // libvlc's video thread from here on.
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The visible size, not the padded one the decoder offers; scaled down when larger than a screen needs.
        uint w = 0, h = 0;
        // A 1920x1080 video may be offered as 1920x1088; without this step it would be shrunk to
        // 1905x1080, padding included.
        if (_player is { } p && p.Size(0, ref w, ref h) && w > 0 && h > 0 && w <= width && h <= height)
        {
            width = w;
            height = h;
        }

        // The smaller ratio wins, which keeps the shape, and nothing is enlarged: 3840x2160
        // becomes 1920x1080, and 1080x1920 (scale 0.5625) becomes 607x1080.
        var scale = Math.Min(1.0, Math.Min(MaxWidth / (double)width, MaxHeight / (double)height));
        width = Math.Max(1, (uint)(width * scale));
        height = Math.Max(1, (uint)(height * scale));
        Marshal.Copy(Encoding.ASCII.GetBytes("RGBA"), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        _frames.Configure((int)width, (int)height);
        // The number of picture buffers; zero would tell libvlc that the setup failed.
        return 1;
    }

    /// <summary>
    /// Nothing to release here: the buffers belong to the FrameExchange.
    /// </summary>
    private void OnCleanup(ref IntPtr opaque)
    {
    }

    /// <summary>
    /// The returned slot number is the picture id that libvlc hands back to OnDisplay, which is how
    /// EndWrite knows the finished buffer.
    /// </summary>
    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var (slot, address) = _frames.BeginWrite();
        Marshal.WriteIntPtr(planes, address);
        return slot;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture) => _frames.EndWrite(checked((int)picture));
}
