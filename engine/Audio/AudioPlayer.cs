namespace Obrinax.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Whether it is playing follows the clip's length on the clock it was given
/// (looping sounds play until stopped), with or without a device, so a silent machine behaves like one
/// with speakers.
/// </summary>
public sealed class AudioPlayer
{
    private readonly IAudioOutput output;
    private readonly Func<double> clock;
    private AudioClip? clip;
    private IAudioVoice? voice;
    private float volume = 1f;
    private bool loop;
    private bool started;
    private double startedAt;

    /// <param name="output">The device to play through.</param>
    /// <param name="clock">Seconds on the engine's unscaled clock.</param>
    public AudioPlayer(IAudioOutput output, Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(clock);
        this.output = output;
        this.clock = clock;
    }

    /// <summary>The clip to play; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
            }
        }
    }

    /// <summary>Volume in 0..1; values outside are clamped, a non-number counts as 0.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip's length has passed (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => started && clip is not null && (loop ? clip.Length > 0 : Elapsed < clip.Length);

    /// <summary>Seconds into the clip.</summary>
    public double Time
    {
        get
        {
            if (!IsPlaying)
            {
                return 0d;
            }

            return loop ? Elapsed % clip!.Length : Elapsed;
        }
    }

    private double Elapsed => clock() - startedAt;

    /// <summary>Starts the clip from its beginning; with no clip nothing plays.</summary>
    public void Play()
    {
        Stop();
        if (clip is null)
        {
            return;
        }

        started = true;
        startedAt = clock();
        voice = output.Start(clip, volume, loop);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
        started = false;
    }
}
