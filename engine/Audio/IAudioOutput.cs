namespace Obrinax.Engine.Audio;

/// <summary>A sound device: starts voices and is pumped once a frame.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no device; every voice is then silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; null when nothing can be heard.</summary>
    IAudioVoice? Start(AudioClip clip, float volume, bool loop);

    /// <summary>Called once a frame on the main thread (refills, loops, frees finished voices).</summary>
    void Update();
}

/// <summary>One sound playing on a device.</summary>
public interface IAudioVoice
{
    float Volume { set; }

    bool Loop { set; }

    void Stop();
}

/// <summary>The device of a machine without sound: nothing is heard, everything else behaves.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static SilentAudioOutput Instance { get; } = new();

    public bool IsAvailable => false;

    public IAudioVoice? Start(AudioClip clip, float volume, bool loop) => null;

    public void Update()
    {
    }
}
