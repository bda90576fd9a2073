namespace Dwell.Platform.Media;

/// <summary>Where a movie player is.</summary>
public enum MovieState
{
    /// <summary>Nothing loaded.</summary>
    Empty,

    /// <summary>A file is being opened; the screen shows it is waiting.</summary>
    Opening,

    Playing,

    Paused,

    /// <summary>Loaded, not playing, back at the start.</summary>
    Stopped,

    /// <summary>Played to its end.</summary>
    Ended,

    /// <summary>It cannot play: <see cref="IMoviePlayer.Problem"/> says why.</summary>
    Failed,
}

/// <summary>Why a player cannot play.</summary>
public enum MovieProblem
{
    None,

    /// <summary>The location names no file.</summary>
    FileNotFound,

    /// <summary>The file opened but holds no picture (not a video, or sound only).</summary>
    NoVideoTrack,

    /// <summary>The location is not a local file path.</summary>
    BadLocation,

    /// <summary>The decoder refused the file or failed while playing it.</summary>
    CannotPlay,

    /// <summary>The video library is not installed.</summary>
    LibraryMissing,
}
