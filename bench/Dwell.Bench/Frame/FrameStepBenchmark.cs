using BenchmarkDotNet.Attributes;
using Dwell.Engine;

namespace Dwell.Bench.Frame;

/// <summary>One steady frame of a device whose objects each carry one updating behaviour.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private Device _device = null!;

    [Params(1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Name = "bench" });
        using (_device.Enter())
        {
            for (var i = 0; i < Behaviours; i++)
            {
                new GameObject("spinner " + i).AddComponent<Spinner>();
            }
        }

        // Past the starts and the first fixed steps, so the measured frames are steady ones.
        _device.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark]
    public void Step() => _device.Step(1f / 60f);

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected internal override void Update() => _angle += 90f * Device.Time.DeltaTime;
    }
}
