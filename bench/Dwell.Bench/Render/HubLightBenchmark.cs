using BenchmarkDotNet.Attributes;
using Dwell.App.Scenes;
using Dwell.Desktop.Hosting;
using Dwell.Engine;

namespace Dwell.Bench.Render;

/// <summary>
/// A frame of the hub at 1280 × 720 at the default quality, with and without the main light's shadows and
/// multisampling. Each case runs in its own process (multisampling is chosen when the
/// window opens). Needs a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project
/// bench/Dwell.Bench -- --filter '*HubLight*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class HubLightBenchmark
{
    private DesktopHost? _host;
    private Device? _device;

    [Params(false, true)]
    public bool Shadows { get; set; }

    [Params(false, true)]
    public bool Multisampling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!DesktopWindow.CanOpen(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        _host = new DesktopHost(1280, 720, hidden: false, audio: false, vsync: false, antiAliasing: Multisampling ? 4 : 0);
        _device = new Device(new DeviceOptions { Name = "bench" });
        _host.Attach(_device);
        SceneCatalog.Register(_device);
        QualitySettings.SetLevel(_device, 3);
        _device.Scenes.LoadNow(SceneNames.Walk);
        if (!Shadows)
        {
            using (_device.Enter())
            {
                foreach (var light in EngineObject.FindObjectsOfType<Light>())
                {
                    light.Shadows = false;
                }
            }
        }

        for (var i = 0; i < 5; i++)
        {
            _host.RunFrame(_device, 1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _device?.Dispose();
        DesktopWindow.Close();
    }

    [Benchmark]
    public void HubFrame() => _host!.RunFrame(_device!, 1f / 60f);
}
