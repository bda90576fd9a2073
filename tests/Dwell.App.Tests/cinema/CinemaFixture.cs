using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Tests.Cinema;

/// <summary>
/// Videos for the cinema tests, written once: three seconds of red, green and blue at 16:9 (64 x 36), a 4:3
/// one and a 21:9 one, one of them under a name with spaces and non-ASCII letters; twelve seconds of grey; three with a tone.
/// </summary>
public sealed class CinemaVideos : IDisposable
{
    public CinemaVideos()
    {
        Folder = Path.Combine(Path.GetTempPath(), "dwell-cinema-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Wide = Write("wide.avi", 64, 36, 90, f => f < 30 ? ((byte)255, (byte)0, (byte)0) : f < 60 ? ((byte)0, (byte)255, (byte)0) : ((byte)0, (byte)0, (byte)255));
        Square = Write("four by three.avi", 40, 30, 30, _ => (200, 200, 0));
        Scope = Write("Ciné été #2.avi", 84, 36, 30, _ => (0, 200, 200));
        Long = Write("long.avi", 16, 9, 360, _ => (128, 128, 128));
        Sounding = Path.Combine(Folder, "tone.avi");
        AviWriter.Write(Sounding, 16, 9, 30, 90, AviWriter.Solid(_ => (90, 90, 200)), soundHertz: 440f);
    }

    public string Folder { get; }

    public string Wide { get; }

    public string Square { get; }

    public string Scope { get; }

    public string Long { get; }

    /// <summary>Three seconds with a sound track.</summary>
    public string Sounding { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private string Write(string name, int width, int height, int frames, Func<int, (byte, byte, byte)> colour)
    {
        var path = Path.Combine(Folder, name);
        AviWriter.Write(path, width, height, 30, frames, AviWriter.Solid(colour));
        return path;
    }
}

/// <summary>A headless device with a cinema screen in front of the viewer, the in-process picker and player.</summary>
internal sealed class CinemaRoom : IDisposable
{
    private readonly TestDevice _test;

    public CinemaRoom(string? preferencesPath = null, Action<InProcessGalleryPicker>? answers = null, bool soundDevice = false)
    {
        _test = new TestDevice(preferencesPath: preferencesPath);
        Picker = new InProcessGalleryPicker(Device);
        answers?.Invoke(Picker);
        Device.Services.Set<IGalleryPicker>(Picker);
        var movies = new InProcessMovieService(Device.Log);
        Device.Services.Set<IMovieService>(soundDevice ? new Audible(movies) : movies);
        Device.Scenes.Register("Cinema", _ => Build());
        Device.Scenes.LoadNow("Cinema");
    }

    public Device Device => _test.Device;

    public CaptureLogSink Log => _test.Log;

    public InProcessGalleryPicker Picker { get; }

    public CinemaScreen.Parts Screen { get; private set; } = null!;

    public IMoviePlayer Player => Screen.Movie.Player;

    public void Run(int frames) => _test.Run(frames);

    /// <summary>Runs until the player has played <paramref name="seconds"/> more of device time.</summary>
    public void Play(double seconds) => Run((int)Math.Ceiling(seconds * 60));

    /// <summary>Builds the scene again (a scene load), so a new screen and player take over.</summary>
    public void Reload()
    {
        Device.Scenes.LoadScene("Cinema");
        Run(1);
    }

    public void Dispose() => _test.Dispose();

    private void Build()
    {
        var palette = CinemaPalettes.Screening;
        var eye = new Vector3(0, 1.6f, 0);
        SceneKit.Viewer(palette, eye);
        Screen = CinemaScreen.Create("Screen", new Vector3(0, 2, 5), 0f, 3.2f, new Vector3(0, 0.9f, 1.6f), eye, palette);
    }

    /// <summary>The in-process players, as if their sound reached a sound device.</summary>
    private sealed class Audible(IMovieService inner) : IMovieService
    {
        public string? Unavailable => inner.Unavailable;

        public bool PlaysSound => true;

        public IMoviePlayer CreatePlayer() => inner.CreatePlayer();

        public void Dispose() => inner.Dispose();
    }
}
