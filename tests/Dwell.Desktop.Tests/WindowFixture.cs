using Dwell.Desktop.Hosting;

namespace Dwell.Desktop.Tests;

/// <summary>
/// The one hidden window the pixel tests share (raylib has one native window per process), so the tests that use
/// it run one after another.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 480;
    public const int Height = 270;

    private DesktopHost? _host;

    public DesktopHost Host => _host ??= new DesktopHost(Width, Height, hidden: true, audio: false);

    public void Dispose()
    {
        _host?.Dispose();
        DesktopWindow.Close();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>A fact that needs an X display; skipped, not failed, without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopWindow.CanOpen(out var reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>A theory that needs an X display; skipped, not failed, without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopWindow.CanOpen(out var reason))
        {
            Skip = reason;
        }
    }
}
