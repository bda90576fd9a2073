namespace Dwell.Engine;

/// <summary>The application as behaviours see it: quit, open a web page, the cursor.</summary>
public sealed class ApplicationControl
{
    private readonly Device _device;

    internal ApplicationControl(Device device) => _device = device;

    /// <summary>Set by <see cref="Quit"/>; the host closes its window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Opens pages in the system browser and says whether a browser was started; the desktop host sets it.
    /// Without it the request is logged.
    /// </summary>
    public Func<string, bool>? UrlOpener { get; set; }

    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    public bool IsPlaying => !QuitRequested;

    /// <summary>Asks the host to close; later calls (a back key held over several frames) change nothing and log nothing.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        _device.Log.Info("Application.Quit");
        QuitRequested = true;
    }

    /// <summary>Opens an http or https page in the system browser; false (and logged) when it could not.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _device.Log.Error($"Error in OpenURL ()\n\"{url}\" is not an http or https address");
            return false;
        }

        if (UrlOpener is null)
        {
            _device.Log.Info($"OpenURL {uri.AbsoluteUri} (no browser on this device)");
            return false;
        }

        return UrlOpener(uri.AbsoluteUri);
    }
}
