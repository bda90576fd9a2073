using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.Bench.UI;

/// <summary>
/// The demo panel (every widget, a world canvas, an overlay and an immediate-mode bar) with the gaze sweeping
/// across it: one whole frame (layout, ray casts, routing, GUI pass), one pointer cast, and one draw-list build.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiFrameBenchmark
{
    private Device _device = null!;
    private EventSystem _eventSystem = null!;
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _results = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Name = "bench" });
        _device.Input.ScreenSize = new Vector2(1280, 720);
        SceneCatalog.Register(_device);
        _device.Scenes.LoadScene(UiDemoScene.SceneName);
        _device.Run(5);
        using (_device.Enter())
        {
            _eventSystem = EventSystem.Current!;
            _pointer = new PointerEventData(_eventSystem) { Position = new Vector2(520, 487) };
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark]
    public void FrameWithGazeSweep()
    {
        _frame++;
        _device.Input.BeginFrame();
        var viewer = Platform.Vr.VrViewer.Of(_device);
        viewer.Recenter();
        viewer.Turn(-20f + (_frame % 40), 0f);
        _device.Step(1f / 60f);
    }

    [Benchmark]
    public int RaycastAll()
    {
        using (_device.Enter())
        {
            _eventSystem.RaycastAll(_pointer, _results);
            return _results.Count;
        }
    }

    [Benchmark]
    public int BuildDrawLists()
    {
        using (_device.Enter())
        {
            return UiDrawLists.Build(_device).Sum(static l => l.Commands.Count);
        }
    }
}
