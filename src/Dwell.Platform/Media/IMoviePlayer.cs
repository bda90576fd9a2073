using Dwell.Engine;

namespace Dwell.Platform.Media;

/// <summary>
/// Plays one video at a time into a texture. Everything is called on the main thread; <see cref="Update"/> runs
/// once a frame, takes the newest decoded picture into <see cref="Texture"/> and acts on what the decoder
/// reported since (opened, ended, failed). A location is "file://" followed by an absolute path.
/// </summary>
public interface IMoviePlayer : IDisposable
{
    /// <summary>The picture, RGBA; its pixels are replaced as frames arrive and it takes the video's size.</summary>
    Texture2D Texture { get; }

    MovieState State { get; }

    MovieProblem Problem { get; }

    /// <summary>A line for the screen: what is playing, what is wrong and what to do about it.</summary>
    string Message { get; }

    /// <summary>The file loaded last, or null.</summary>
    string? Path { get; }

    /// <summary>Seconds into the video.</summary>
    double Time { get; }

    /// <summary>Length in seconds; 0 while unknown.</summary>
    double Duration { get; }

    /// <summary>Whether the video has a sound track.</summary>
    bool HasSound { get; }

    /// <summary>Width over height of the picture; 0 while there is none.</summary>
    float AspectRatio { get; }

    /// <summary>Pictures taken into the texture since the player was made.</summary>
    long FramesShown { get; }

    /// <summary>Whether a loaded video starts by itself (true by default).</summary>
    bool PlayOnLoad { get; set; }

    /// <summary>Replaces the current video with the one at <paramref name="location"/>.</summary>
    void Load(string location);

    /// <summary>Starts, resumes, or plays again from the start after an end or a stop.</summary>
    void Play();

    void Pause();

    /// <summary>Stops and goes back to the start; the last picture stays.</summary>
    void Stop();

    /// <summary>Jumps to <paramref name="seconds"/> (clamped to the video); before it plays, that is where it starts.</summary>
    void Seek(double seconds);

    /// <summary>The per-frame work on the main thread; <paramref name="deltaSeconds"/> is the frame's unscaled time.</summary>
    void Update(float deltaSeconds);
}

/// <summary>A device's source of movie players.</summary>
public interface IMovieService : IDisposable
{
    /// <summary>Why no video can play here (and what to install), or null when it can.</summary>
    string? Unavailable { get; }

    /// <summary>Whether the players' sound reaches a sound device; when false every video plays silent.</summary>
    bool PlaysSound { get; }

    IMoviePlayer CreatePlayer();
}
