/*
 * Fills a device with walking rigs once for each Characters value, runs it on, and then times
 * single steps of 1/60 second, each continuing from the state the last one left.
 */
using BenchmarkDotNet.Attributes;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.Bench.Animation;

/// <summary>One frame of a device with walking procedural humanoids (eleven driven bones each, half of them mid-fade).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimatorBenchmark
{
    private Device _device = null!;

    [Params(10, 100)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Name = "bench" });
        using (_device.Enter())
        {
            var controller = ProceduralRig.CreateController();
            for (var i = 0; i < Characters; i++)
            {
                var rig = ProceduralRig.Build("rig " + i, Color.Grey, controller: controller);
                rig.GetComponent<Animator>()!.SetFloat("Speed", 1f);
            }
        }

        // Runs the device before timing starts, so that start-up work falls outside the measured
        // steps.
        _device.Run(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark]
    public void Step() => _device.Step(1f / 60f);
}
