using Dwell.Desktop.Audio;
using Dwell.Engine;

namespace Dwell.Desktop.Tests.Audio;

/// <summary>The sound device is probed once per process: later devices get the same output and no new log lines.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests
{
    [Fact]
    public void SoundDeviceIsProbedOnceWithAtMostOneLine()
    {
        var first = new CaptureLogSink();
        var second = new CaptureLogSink();
        using var a = new Device(new DeviceOptions { LogSinks = [first] });
        using var b = new Device(new DeviceOptions { LogSinks = [second] });

        var outA = RaylibAudioOutput.Open(a.Log);
        var outB = RaylibAudioOutput.Open(b.Log);

        Assert.Same(outA, outB);
        Assert.True(first.Lines.Count <= 1);
        Assert.Empty(second.Lines);
        if (!outA.IsAudible)
        {
            Assert.Same(SilentAudioOutput.Instance, outA);
        }

        // Either way a source plays through it without errors.
        using (a.Enter())
        {
            a.Services.Set(outA);
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Tone("beep", 440f, 0.05f);
            source.Play();
            a.Run(6, 0.02f);
            Assert.False(source.IsPlaying);
        }

        Assert.DoesNotContain(first.Lines, l => l.Level == LogLevel.Error);
    }
}
