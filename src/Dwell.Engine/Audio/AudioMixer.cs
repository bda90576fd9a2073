/*
 * Tracks each playing sound as a numbered voice and mirrors its changes to the audio output. Start
 * hands out the number that the other methods take, and calls with a number no longer in the table
 * do nothing or return a default. Update moves the voices forward once per frame, wraps looping
 * ones, removes finished ones and tells their owners, then passes on the listener's pose. The end
 * of a sound is decided here by clip length, not reported by the output.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// The device's playing voices. It keeps their timing on the device clock (unscaled time × pitch), so a sound ends
/// at the same frame with or without a sound device, and forwards every change to the device's
/// <see cref="IAudioOutput"/> (silent when none is set).
/// </summary>
public sealed class AudioMixer : DeviceSystem
{
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    /// <summary>
    /// Incremented before use, so the first voice is 1 and 0 stays free for AudioSource to mean no
    /// voice.
    /// </summary>
    private int _nextVoice;

    public int PlayingCount => _voices.Count(static v => !v.Value.Paused);

    /// <summary>
    /// Looked up on each use, so a service set later receives the calls made from then on.
    /// </summary>
    private IAudioOutput Output => Device.Services.Get<IAudioOutput>() ?? SilentAudioOutput.Instance;

    /// <summary>
    /// A null owner, as one-shots use, means nobody is told when the voice ends. The position is
    /// sent only here, so a voice does not follow a moving object.
    /// </summary>
    internal int Start(AudioSource? owner, AudioClip clip, float volume, float pitch, bool loop, Vector3? position)
    {
        var id = ++_nextVoice;
        _voices[id] = new Voice(owner, clip, pitch, loop, Device.Time.FrameCount);
        var output = Output;
        output.Play(id, clip, volume, pitch, loop, 0f);
        output.SetPosition(id, position);
        return id;
    }

    internal void Stop(int voice)
    {
        if (_voices.Remove(voice))
        {
            Output.Stop(voice);
        }
    }

    internal void SetPaused(int voice, bool paused)
    {
        // Only a real change reaches the output, so pausing twice sends one Pause.
        if (_voices.TryGetValue(voice, out var v) && v.Paused != paused)
        {
            v.Paused = paused;
            if (paused)
            {
                Output.Pause(voice);
            }
            else
            {
                Output.Resume(voice);
            }
        }
    }

    internal void SetVolume(int voice, float volume)
    {
        // Volume does not affect timing, so it is forwarded without being kept in the voice.
        if (_voices.ContainsKey(voice))
        {
            Output.SetVolume(voice, volume);
        }
    }

    internal void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Pitch = pitch;
            Output.SetPitch(voice, pitch);
        }
    }

    internal bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    internal float PositionOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Position : 0f;

    public override void Update()
    {
        var dt = Device.Time.UnscaledDeltaTime;
        foreach (var (id, v) in _voices)
        {
            // A voice started during this frame is not charged with the frame time that passed
            // before it began.
            if (v.Paused || v.StartFrame == Device.Time.FrameCount)
            {
                continue;
            }

            // Negative pitch also counts forward and pitch 0 holds the position. At pitch 2, a 0.1
            // second frame adds 0.2.
            v.Position += dt * MathF.Abs(v.Pitch);
            var length = v.Clip.Length;
            if (v.Position < length)
            {
                continue;
            }

            // An empty clip ends even when looping, because a remainder by zero would give NaN.
            if (v.Loop && length > 0f)
            {
                // Keeps the overshoot, so the loop stays in time: 1.25 in a 1 second clip becomes
                // 0.25.
                v.Position %= length;
            }
            else
            {
                _ended.Add(id);
            }
        }

        foreach (var id in _ended)
        {
            // Read the owner before Stop removes the voice. VoiceEnded then clears the source's
            // number, but only if it still refers to this voice.
            var owner = _voices[id].Owner;
            Stop(id);
            owner?.VoiceEnded(id);
        }

        _ended.Clear();
        var listener = Camera.ViewOf(Device);
        if (listener is not null && !listener.IsDestroyed)
        {
            Output.SetListener(listener.Transform.Position, listener.Transform.Rotation);
        }
    }

    /// <summary>
    /// Clip and Loop are fixed when the voice starts, so changing them on the source affects its
    /// next Play. Position is in seconds of clip time.
    /// </summary>
    private sealed class Voice(AudioSource? owner, AudioClip clip, float pitch, bool loop, int startFrame)
    {
        public AudioSource? Owner { get; } = owner;

        public AudioClip Clip { get; } = clip;

        public float Pitch { get; set; } = pitch;

        public bool Loop { get; } = loop;

        public int StartFrame { get; } = startFrame;

        public float Position { get; set; }

        public bool Paused { get; set; }
    }
}
