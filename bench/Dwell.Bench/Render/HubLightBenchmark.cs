using BenchmarkDotNet.Attributes;
using Dwell.App.Scenes;
using Dwell.Desktop.Hosting;
using Dwell.Engine;

namespace Dwell.Bench.Render;

/// <summary>
/// A frame of the hub at 1280 × 720 at the default quality: as the app draws it on this GPU (the level decides
/// shadows and multisampling), against the same scene with the main light's shadows and multisampling off, and
/// with each of the two alone. Needs a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release
/// --project bench/Dwell.Bench -- --filter '*HubLight*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class HubLightBenchmark
{
    private DesktopHost? _host;
    private Device? _device;

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => Setup(shadows: false, samples: 0);

    [GlobalSetup(Target = nameof(DefaultQuality))]
    public void SetupDefault() => Setup(shadows: true, samples: null);

    [GlobalSetup(Target = nameof(ShadowsOnly))]
    public void SetupShadows() => Setup(shadows: true, samples: 0);

    [GlobalSetup(Target = nameof(MultisampledOnly))]
    public void SetupMultisampled() => Setup(shadows: false, samples: 4);

    [GlobalSetup(Target = nameof(ShadowsMultisampled))]
    public void SetupBoth() => Setup(shadows: true, samples: 4);

    [GlobalCleanup]
    public void Cleanup()
    {
        var r = _host!.Renderer;
        Console.WriteLine($"// GPU \"{r.Gpu}\", {r.LastSamples} samples; shadow map: {r.Stats.ShadowMapRenders} passes of the still casters, {r.Stats.MovingShadowCasters} moving casters in the last frame");
        _host.Dispose();
        _device?.Dispose();
        DesktopWindow.Close();
    }

    /// <summary>Shadows and multisampling off.</summary>
    [Benchmark(Baseline = true)]
    public void Plain() => Frame();

    /// <summary>The default level as the app runs it on this GPU.</summary>
    [Benchmark]
    public void DefaultQuality() => Frame();

    [Benchmark]
    public void ShadowsOnly() => Frame();

    /// <summary>Four samples a pixel.</summary>
    [Benchmark]
    public void MultisampledOnly() => Frame();

    [Benchmark]
    public void ShadowsMultisampled() => Frame();

    private void Frame() => _host!.RunFrame(_device!, 1f / 60f);

    /// <param name="samples">Samples a pixel, or null to leave them to the quality level and the GPU.</param>
    private void Setup(bool shadows, int? samples)
    {
        if (!DesktopWindow.CanOpen(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        _host = new DesktopHost(1280, 720, hidden: false, audio: false, vsync: false);
        _host.Renderer.Samples = samples;
        _device = new Device(new DeviceOptions { Name = "bench" });
        _host.Attach(_device);
        SceneCatalog.Register(_device);
        QualitySettings.SetLevel(_device, 3);
        _device.Scenes.LoadNow(SceneNames.Walk);
        if (!shadows)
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
            Frame();
        }
    }
}
