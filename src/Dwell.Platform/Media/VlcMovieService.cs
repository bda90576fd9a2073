using Dwell.Engine;
using LibVLCSharp.Shared;

namespace Dwell.Platform.Media;

/// <summary>
/// Movie players on the system's libvlc. The library is loaded on the first player; when it is missing, every
/// player fails with <see cref="MovieProblem.LibraryMissing"/> and says what to install, and nothing else breaks.
/// </summary>
public sealed class VlcMovieService : IMovieService
{
    public const string InstallHint = "Video needs libvlc: install the packages libvlc5, libvlc-dev and vlc-plugin-base (sudo apt-get install libvlc5 libvlc-dev vlc-plugin-base)";

    private readonly DeviceLog _log;
    private readonly bool _sound;
    private LibVLC? _vlc;
    private bool _tried;
    private string? _unavailable;

    /// <param name="sound">Whether to play sound; without a sound device pass false (the decoder then discards it quietly).</param>
    public VlcMovieService(DeviceLog log, bool sound)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _sound = sound;
    }

    public string? Unavailable
    {
        get
        {
            EnsureLoaded();
            return _unavailable;
        }
    }

    public bool PlaysSound => _sound;

    public IMoviePlayer CreatePlayer()
    {
        EnsureLoaded();
        return new VlcMoviePlayer(_vlc, _unavailable ?? InstallHint, _log);
    }

    public void Dispose()
    {
        _vlc?.Dispose();
        _vlc = null;
    }

    private void EnsureLoaded()
    {
        if (_tried)
        {
            return;
        }

        _tried = true;
        try
        {
            Core.Initialize();
            var options = new List<string> { "--no-video-title-show", "--no-snapshot-preview", "--no-osd", "--avcodec-hw=none", "--quiet" };
            if (!_sound)
            {
                options.Add("--aout=adummy");
            }

            _vlc = new LibVLC([.. options]);
            _log.Info($"video: libvlc {_vlc.Version} ready{(_sound ? string.Empty : ", without sound")}");
        }
        catch (Exception ex) when (ex is VLCException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException or InvalidOperationException)
        {
            _unavailable = InstallHint;
            _log.Error($"Error in VlcMovieService.Load ()\n{ex.Message}\n{InstallHint}");
        }
    }
}
