using System.Numerics;

namespace Dwell.Engine;

/// <summary>Plays a clip from its object: play, stop, pause, pitch, volume, loop, one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
            {
                Mixer.SetVolume(_voice, EffectiveVolume);
            }
        }
    }

    /// <summary>Playback speed (and pitch), -3 to 3; 0 holds the sound.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, -3f, 3f);
            if (_voice != 0)
            {
                Mixer.SetPitch(_voice, _pitch);
            }
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 is flat (2D), 1 is placed at the object for panning.</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying => _voice != 0 && Mixer.IsPlaying(_voice);

    /// <summary>Seconds into the clip of the current playback.</summary>
    public float Time => _voice != 0 ? Mixer.PositionOf(_voice) : 0f;

    private AudioMixer Mixer => Device.GetSystem<AudioMixer>();

    private float EffectiveVolume => Mute ? 0f : _volume;

    public void Play()
    {
        Stop();
        if (Clip is null)
        {
            return;
        }

        _voice = Mixer.Start(this, Clip, EffectiveVolume, _pitch, Loop, SpatialBlend > 0f ? Transform.Position : null);
    }

    public void Stop()
    {
        if (_voice != 0)
        {
            Mixer.Stop(_voice);
            _voice = 0;
        }
    }

    public void Pause()
    {
        if (_voice != 0)
        {
            Mixer.SetPaused(_voice, true);
        }
    }

    public void UnPause()
    {
        if (_voice != 0)
        {
            Mixer.SetPaused(_voice, false);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, without changing its state.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Mixer.Start(null, clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), _pitch, loop: false, SpatialBlend > 0f ? Transform.Position : null);
    }

    /// <summary>Plays a clip once at a point of the world, from a temporary object that goes when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Play();
        Destroy(go, clip.Length);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Pause();

    protected internal override void OnDestroy() => Stop();

    internal void VoiceEnded(int voice)
    {
        if (_voice == voice)
        {
            _voice = 0;
        }
    }
}
