using System.Numerics;
using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Audio;

/// <summary>
/// Sounds through raylib's audio device. Each clip becomes one loaded sound (reloaded when its samples change);
/// each voice plays an alias of it, so one clip can sound several times at once. Loops restart when they end.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private const int MaxVoices = 32;
    private static readonly Lock Gate = new();
    private static IAudioOutput? s_opened;
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceState> _voices = [];
    private Vector3 _listener;
    private Quaternion _listenerRotation = Quaternion.Identity;

    private RaylibAudioOutput()
    {
    }

    public bool IsAudible => true;

    /// <summary>
    /// The process's sound output. The device is probed once per process (it is one native device, like the window);
    /// without one, the first caller's log gets one line and every caller gets the silent output.
    /// </summary>
    public static IAudioOutput Open(DeviceLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (Gate)
        {
            return s_opened ??= Probe(log);
        }
    }

    private static IAudioOutput Probe(DeviceLog log)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            // Without a sound card ALSA prints a screenful of errors; the one line below says it all.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            NativeStderr.Quietly(Raylib.InitAudioDevice);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: no sound device, sounds are silent");
            return SilentAudioOutput.Instance;
        }

        return new RaylibAudioOutput();
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
    {
        Stop(voice);
        if (_voices.Count >= MaxVoices || clip.Samples == 0)
        {
            return;
        }

        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, MathF.Abs(pitch)));
        Raylib.PlaySound(alias);
        _voices[voice] = new VoiceState(alias, loop, volume);
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib.PauseSound(v.Sound);
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib.ResumeSound(v.Sound);
            v.Paused = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, MathF.Abs(pitch)));
        }
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listener = position;
        _listenerRotation = rotation;
        foreach (var v in _voices.Values)
        {
            if (v.Position is { } p)
            {
                Pan(v, p);
            }

            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
            }
        }
    }

    public void SetPosition(int voice, Vector3? position)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Position = position;
            if (position is { } p)
            {
                Pan(v, p);
            }
        }
    }

    /// <summary>Releases every sound; the window calls it before closing the audio device (devices do not own it).</summary>
    internal static void CloseDevice()
    {
        lock (Gate)
        {
            (s_opened as RaylibAudioOutput)?.Release();
            s_opened = null;
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
        }
    }

    private void Release()
    {
        foreach (var id in _voices.Keys.ToArray())
        {
            Stop(id);
        }

        foreach (var (sound, _) in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _clips.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var e) && e.Version == clip.Version)
        {
            return e.Sound;
        }

        if (e.Sound.FrameCount != 0)
        {
            Raylib.UnloadSound(e.Sound);
        }

        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = (sound, clip.Version);
        return sound;
    }

    /// <summary>Stereo pan from the source's side of the listener, quieter with distance.</summary>
    private void Pan(VoiceState v, Vector3 position)
    {
        var local = Vector3.Transform(position - _listener, Quaternion.Inverse(_listenerRotation));
        var distance = local.Length();
        var side = distance > 1e-4f ? local.X / distance : 0f;
        Raylib.SetSoundPan(v.Sound, 0.5f - (side * 0.5f));
        Raylib.SetSoundVolume(v.Sound, v.Volume / MathF.Max(1f, distance));
    }

    private sealed class VoiceState(Sound sound, bool loop, float volume)
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; } = loop;

        public float Volume { get; set; } = volume;

        public bool Paused { get; set; }

        public Vector3? Position { get; set; }
    }
}
