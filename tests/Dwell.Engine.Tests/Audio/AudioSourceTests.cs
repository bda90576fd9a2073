/*
 * Checks the playback clock of audio sources, the calls they make to an audio output, and the WAV
 * bytes of a clip built in code. The timing tests make a short tone with Source, start it and step
 * a test device by 0.02 seconds, so elapsed time is the step count times 0.02. One test registers
 * RecordingOutput as the device's IAudioOutput service, which turns each voice call into a string
 * that can be compared in order.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private static AudioSource Source(TestDevice d, float seconds, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        // Playback has to begin at the test's own Play call, or the elapsed times would be counted
        // from another moment.
        s.PlayOnAwake = false;
        s.Clip = AudioClip.Tone("beep", 440f, seconds, frequency: 8000);
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void WithoutAnOutputSoundsKeepTheirTimingSilently()
    {
        using var d = new TestDevice();
        var s = Source(d, 0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        // 20 steps make 0.4 of the clip's 0.5 seconds; the range leaves room for one step less.
        // Ten more steps reach 0.6, past the end.
        d.Run(20, 0.02f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.37f, 0.41f);
        d.Run(10, 0.02f);
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(d.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void PitchChangesHowLongAClipLasts(float pitch, float seconds)
    {
        using var d = new TestDevice();
        var s = Source(d, 0.5f);
        s.Pitch = pitch;
        s.Play();
        // The clip lasts 0.5 / pitch seconds. At pitch 2 that is 0.25: (int)12.5 - 2 = 10 steps
        // reach 0.2 and it still plays, and four more reach 0.28, when it has ended.
        d.Run((int)(seconds * 50) - 2, 0.02f);
        Assert.True(s.IsPlaying);
        d.Run(4, 0.02f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void LoopPauseAndStop()
    {
        using var d = new TestDevice();
        var s = Source(d, 0.2f, loop: true);
        s.Play();
        // 0.6 seconds is three times the clip's length, so a source that did not loop would have
        // stopped.
        d.Run(30, 0.02f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.2f);

        s.Pause();
        var at = s.Time;
        d.Run(10, 0.02f);
        Assert.False(s.IsPlaying);
        Assert.Equal(at, s.Time);

        s.UnPause();
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void OutputHearsEveryChange()
    {
        using var d = new TestDevice();
        var output = new RecordingOutput();
        // The output is registered before Play so that it hears the voice start.
        d.Device.Services.Set<IAudioOutput>(output);
        var s = Source(d, 0.1f);
        // Set before Play, the volume travels inside the play call and no separate volume call is
        // expected.
        s.Volume = 0.5f;
        s.Play();
        s.Pitch = 1.5f;
        s.Pause();
        s.UnPause();
        // 0.2 seconds outlasts the 0.1 second clip, so the final "stop" comes from the clip
        // running out; the test does not call Stop.
        d.Run(10, 0.02f);
        Assert.Equal(["play beep v0.5 p1 loop False", "pitch 1.5", "pause", "resume", "stop"], output.Calls);
    }

    [Fact]
    public void PlayClipAtPointUsesATemporaryObject()
    {
        using var d = new TestDevice();
        var clip = AudioClip.Tone("ping", 880f, 0.1f, frequency: 8000);
        AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3));
        var go = GameObject.Find("One shot audio");
        Assert.NotNull(go);
        Assert.Equal(new Vector3(1, 2, 3), go!.Transform.Position);
        Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
        d.Run(10, 0.02f);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void ClipMadeInCodeBecomesAWav()
    {
        var clip = AudioClip.Create("two", 3, 2, 8000, [0f, 1f, -1f, 0.5f, 0f, 0f]);
        var wav = clip.ToWav();
        // Three sample frames of two channels at two bytes each are 12 bytes after the 44-byte
        // header.
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        // Byte 46 is the second sample, given as 1, and byte 48 the third, given as -1. Full scale
        // is 32767 both ways, so -32768 is not used for -1.
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
        Assert.Equal(3, clip.Samples);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Calls { get; } = [];

        public bool IsAudible => true;

        /// <summary>
        /// Invariant formatting keeps the decimal point the same under any culture, which the exact
        /// string comparison needs.
        /// </summary>
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds) =>
            Calls.Add(FormattableString.Invariant($"play {clip.Name} v{volume} p{pitch} loop {loop}"));

        public void Stop(int voice) => Calls.Add("stop");

        public void Pause(int voice) => Calls.Add("pause");

        public void Resume(int voice) => Calls.Add("resume");

        public void SetVolume(int voice, float volume) => Calls.Add(FormattableString.Invariant($"volume {volume}"));

        public void SetPitch(int voice, float pitch) => Calls.Add(FormattableString.Invariant($"pitch {pitch}"));

        /// <summary>
        /// Left empty, like SetPosition, so that spatial updates add nothing to the list the test
        /// compares in full.
        /// </summary>
        public void SetListener(Vector3 position, Quaternion rotation)
        {
        }

        public void SetPosition(int voice, Vector3? position)
        {
        }
    }
}
