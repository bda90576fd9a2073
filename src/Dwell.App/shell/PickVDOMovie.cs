using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Shell;

/// <summary>
/// Watching a video from the gallery on the scene's screen: the picker opens as soon as the scene starts, the
/// chosen file goes to the movie player, and the play, pause, stop and pick buttons call the operations below.
/// </summary>
public sealed class PickVDOMovie : Behaviour
{
    public const string PickerTitle = "Select a video";
    public const string VideoMimeType = "video/*";

    /// <summary>The movie player that renders onto the scene's screen.</summary>
    public MovieScreen? scrMedia;

    public void OnPickV() => PickVideo();

    public void OnPlay() => scrMedia?.Play();

    public void OnPause() => scrMedia?.Pause();

    public void OnStop() => scrMedia?.Stop();

    protected override void Start()
    {
        if (scrMedia is null)
        {
            Log.Error("Error in PickVDOMovie.Start ()\nno movie player (scrMedia) is set");
        }

        PickVideo();
    }

    private void PickVideo()
    {
        try
        {
            var permission = MediaServices.Gallery(Device).PickVideo(PickerTitle, VideoMimeType, OnVideoPicked);
            Log.Info("Permission result: " + permission);
        }
        catch (Exception ex)
        {
            Log.Error($"Error in PickVideo ()\n{ex}");
        }
    }

    private void OnVideoPicked(string? path)
    {
        Log.Info("Video path: " + path);
        if (!string.IsNullOrEmpty(path) && scrMedia != null)
        {
            scrMedia.Load("file://" + path);
        }
    }
}
