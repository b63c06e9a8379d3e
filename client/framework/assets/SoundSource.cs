using Obrinax.Engine;
using Obrinax.Engine.Audio;

namespace Obrinax.Client;

/// <summary>
/// A scene object's sound: one clip, a volume and a loop flag, played through <see cref="Output"/> on the
/// engine's unscaled clock. It falls silent when its object is deactivated or destroyed.
/// </summary>
public sealed class SoundSource : Behaviour
{
    private AudioPlayer? player;

    /// <summary>The device every source plays through; silent until the host sets one.</summary>
    public static IAudioOutput Output { get; set; } = SilentAudioOutput.Instance;

    public AudioClip? Clip
    {
        get => Player.Clip;
        set => Player.Clip = value;
    }

    public float Volume
    {
        get => Player.Volume;
        set => Player.Volume = value;
    }

    public bool Loop
    {
        get => Player.Loop;
        set => Player.Loop = value;
    }

    public bool IsPlaying => Player.IsPlaying;

    /// <summary>Seconds into the clip.</summary>
    public double Time => Player.Time;

    // Made on first use, so a copy of a source never shares the original's player.
    private AudioPlayer Player => player ??= new AudioPlayer(Output, () => GameClock.UnscaledTimeDouble);

    /// <summary>Starts the clip from its beginning; with no clip nothing plays.</summary>
    public void Play() => Player.Play();

    public void Stop() => player?.Stop();

    protected override void OnDisabled() => Stop();
}
