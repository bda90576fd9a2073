namespace Dwell.Platform.Tests.Media;

/// <summary>
/// Small videos written for the player tests into a temporary folder: three seconds of red, green, then blue
/// (64 x 48, 30 frames a second), the same with a sound track and under an awkward name, one second of yellow,
/// a text file, and a folder.
/// </summary>
public sealed class TestVideos : IDisposable
{
    public const int Width = 64;
    public const int Height = 48;

    public TestVideos()
    {
        Folder = Path.Combine(Path.GetTempPath(), "dwell-videos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Colours = Path.Combine(Folder, "colours.avi");
        AviWriter.Write(Colours, Width, Height, 30, 90, AviWriter.Solid(ColourAt));
        WithSound = Path.Combine(Folder, "with sound.avi");
        AviWriter.Write(WithSound, Width, Height, 30, 90, AviWriter.Solid(ColourAt), soundHertz: 440f);
        OddName = Path.Combine(Folder, "My Films #1 ?100% été.avi");
        File.Copy(Colours, OddName);
        Yellow = Path.Combine(Folder, "yellow.avi");
        AviWriter.Write(Yellow, 32, 32, 30, 30, AviWriter.Solid(_ => (255, 255, 0)));
        Text = Path.Combine(Folder, "notes.avi");
        File.WriteAllText(Text, "These are notes, not a video.\n");
        SubFolder = Path.Combine(Folder, "a folder.avi");
        Directory.CreateDirectory(SubFolder);
    }

    public string Folder { get; }

    public string Colours { get; }

    public string WithSound { get; }

    public string OddName { get; }

    public string Yellow { get; }

    /// <summary>A text file with a video's extension.</summary>
    public string Text { get; }

    /// <summary>A folder with a video's extension.</summary>
    public string SubFolder { get; }

    public string Missing => Path.Combine(Folder, "missing.avi");

    /// <summary>Red for the first second, green for the second, blue for the third.</summary>
    public static (byte R, byte G, byte B) ColourAt(int frame) => (frame / 30) switch
    {
        0 => (255, 0, 0),
        1 => (0, 255, 0),
        _ => (0, 0, 255),
    };

    public static string Url(string path) => "file://" + path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A player still holding a file: the temp folder is cleaned by the system.
        }
    }
}
