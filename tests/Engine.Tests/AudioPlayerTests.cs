/*
 * Checks an audio player's state without sound or waiting: each test moves the field now by hand
 * and then asks the player whether it is playing and where.
 */
using Obrinax.Engine.Audio;

namespace Obrinax.Engine.Tests.Audio;

/// <summary>A player on a silent device, timed by a clock the test moves.</summary>
public sealed class AudioPlayerTests
{
    /// <summary>
    /// 4000 samples at 8000 a second last 0.5 s, the limit the playing times below are set around.
    /// </summary>
    private readonly AudioClip clip = AudioClip.Decode(AudioTestFiles.Wav(1, 8000, 16, 4000), "half-second")!;
    private double now = 100;
    private readonly AudioPlayer player;

    /// <summary>
    /// The lambda reads the field on each call, so adding to now moves the player's time at once.
    /// </summary>
    public AudioPlayerTests() => player = new AudioPlayer(SilentAudioOutput.Instance, () => now);

    [Theory]
    [InlineData(false, 0.0, true)]
    [InlineData(false, 0.49, true)]
    [InlineData(false, 0.5, false)]
    [InlineData(true, 0.5, true)]
    [InlineData(true, 3600, true)]
    public void Playing_lasts_the_clip_length_unless_it_loops(bool loop, double later, bool playing)
    {
        player.Clip = clip;
        player.Loop = loop;
        player.Play();

        now += later;

        // The end is exclusive: at exactly 0.5 s a clip that doesn't loop has stopped.
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_and_stop_ends_at_once()
    {
        player.Clip = clip;
        player.Play();
        now += 0.4;
        player.Play();
        now += 0.4;
        // 0.8 s have passed since the first Play, longer than the clip; it still plays because the
        // second Play began again from 0.
        Assert.True(player.IsPlaying);
        Assert.Equal(0.4, player.Time, 9);

        player.Stop();

        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_a_new_clip_stops_the_old_one()
    {
        player.Play();
        Assert.False(player.IsPlaying);

        player.Clip = clip;
        player.Play();
        player.Clip = AudioClip.Decode(AudioTestFiles.Wav(1, 8000, 16, 8000), "second");

        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_within_zero_and_one(float set, float expected)
    {
        player.Volume = set;

        // NaN must become 0; an ordinary clamp would let it through.
        Assert.Equal(expected, player.Volume);
    }
}
