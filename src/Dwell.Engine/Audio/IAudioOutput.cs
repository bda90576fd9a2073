using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Where a device's sounds go. The host sets its implementation as a device service; without one (or without a
/// sound device) sounds are silent but keep their timing, so playing and stopping behave the same everywhere.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Whether sounds are actually heard.</summary>
    bool IsAudible { get; }

    /// <summary>Starts a voice at <paramref name="offsetSeconds"/> into the clip.</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Called once per frame with the listener's pose, for panning.</summary>
    void SetListener(Vector3 position, Quaternion rotation);

    void SetPosition(int voice, Vector3? position);
}

/// <summary>The output without a sound device: accepts everything, plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static SilentAudioOutput Instance { get; } = new();

    public bool IsAudible => false;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
    }

    public void SetPosition(int voice, Vector3? position)
    {
    }
}
