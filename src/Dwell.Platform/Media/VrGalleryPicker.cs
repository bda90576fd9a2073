using Dwell.Engine;

namespace Dwell.Platform.Media;

/// <summary>
/// The gallery picker of the desktop: a file browser drawn as a panel in the VR view and worked by gaze. The
/// desktop asks no permission, so every request answers <see cref="GalleryPermission.Granted"/>. A file given
/// on the command line is picked for the first request without showing the browser (later ones open it in that
/// file's folder). A new request while one is open cancels the old one.
/// </summary>
public sealed class VrGalleryPicker : IGalleryPicker
{
    private readonly Device _device;
    private string? _preset;
    private Action<string?>? _completed;

    public VrGalleryPicker(Device device, IReadOnlyList<GalleryFolder> roots, string? presetPath = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
        Browser = new GalleryBrowser(roots);
        _preset = presetPath is null ? null : Path.GetFullPath(presetPath);

        // Leaving the scene closes an open picker as a cancel: the screen it was for is gone.
        device.Scenes.SceneLoaded += _ =>
        {
            if (IsOpen)
            {
                _device.Log.Info("video: the picker closed with its scene");
                Finish(null);
            }
        };
    }

    public GalleryBrowser Browser { get; }

    /// <summary>The title of the open request.</summary>
    public string Title { get; private set; } = string.Empty;

    public bool IsOpen => _completed is not null;

    public GalleryPermission PickVideo(string title, string mimeType, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (_completed is not null)
        {
            Finish(null);
        }

        if (_preset is { } preset)
        {
            _preset = null;
            _device.Callbacks.Post(() => completed(preset));
            OpenNear(preset);
            return GalleryPermission.Granted;
        }

        Title = string.IsNullOrEmpty(title) ? "Select a video" : title;
        _completed = completed;
        GalleryPickerView.Show(_device, this);
        return GalleryPermission.Granted;
    }

    /// <summary>The user chose an entry: a folder opens, a file completes the request.</summary>
    public void Choose(GalleryEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.IsFolder)
        {
            Browser.Open(entry.FullPath);
            return;
        }

        Finish(entry.FullPath);
    }

    public void Cancel() => Finish(null);

    private void OpenNear(string file)
    {
        if (Path.GetDirectoryName(file) is { } folder && Directory.Exists(folder))
        {
            Browser.Open(folder);
        }
    }

    private void Finish(string? path)
    {
        var completed = _completed;
        _completed = null;
        if (completed is null)
        {
            return;
        }

        try
        {
            completed(path);
        }
        catch (Exception ex)
        {
            _device.Log.Error($"Error in VrGalleryPicker.Finish ()\n{ex}");
        }
    }
}

/// <summary>
/// A picker for tests and bots: each request is answered on the next frame with the next queued answer (a path,
/// or null for a cancel), or left open until <see cref="Answer"/> when none is queued.
/// </summary>
public sealed class InProcessGalleryPicker(Device device) : IGalleryPicker
{
    private readonly Queue<string?> _answers = new();
    private Action<string?>? _completed;

    public GalleryPermission Permission { get; set; } = GalleryPermission.Granted;

    /// <summary>Every request, oldest first: its title and media type.</summary>
    public List<(string Title, string MimeType)> Requests { get; } = [];

    public bool IsOpen => _completed is not null;

    public void Enqueue(string? path) => _answers.Enqueue(path);

    public GalleryPermission PickVideo(string title, string mimeType, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Requests.Add((title, mimeType));
        if (Permission == GalleryPermission.Denied)
        {
            return Permission;
        }

        _completed = completed;
        if (_answers.TryDequeue(out var answer))
        {
            device.Callbacks.Post(() => Answer(answer));
        }

        return Permission;
    }

    /// <summary>Completes the open request with <paramref name="path"/> (null: the user cancelled).</summary>
    public void Answer(string? path)
    {
        var completed = _completed;
        _completed = null;
        completed?.Invoke(path);
    }
}
