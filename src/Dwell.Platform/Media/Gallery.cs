namespace Dwell.Platform.Media;

/// <summary>What a gallery request answers at once about access to the user's videos.</summary>
public enum GalleryPermission
{
    Denied,
    Granted,
    ShouldAsk,
}

/// <summary>
/// Lets the user pick one video. The request returns the permission state at once; <c>completed</c> runs later
/// on the main thread with the chosen file's absolute path, or null when the user cancels.
/// </summary>
public interface IGalleryPicker
{
    /// <summary>Whether a request is waiting for the user.</summary>
    bool IsOpen { get; }

    GalleryPermission PickVideo(string title, string mimeType, Action<string?> completed);
}

/// <summary>One row of the browser: a folder or a video file.</summary>
public sealed record GalleryEntry(string Name, string FullPath, bool IsFolder, long Size);

/// <summary>A starting folder the browser offers, with the name it shows.</summary>
public sealed record GalleryFolder(string Label, string Path);
