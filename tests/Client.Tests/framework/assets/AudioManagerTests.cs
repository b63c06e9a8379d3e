/*
 * Tests the sound manager on two generated clips, a 0.5 s click and a 2 s piece of music. Sounds
 * play on scene objects that return to an object pool when they end, and ListSource names the
 * sources that Stop and Open act on. A source taken back from the pool is not listed, and several
 * tests rest on that difference. The switch AppConst.music decides whether a new sound starts at
 * all.
 */
using Obrinax.Engine;
using Obrinax.Engine.Audio;

namespace Obrinax.Client.Tests;

public sealed class AudioManagerTests : IDisposable
{
    private readonly AssetWorld world = new();

    public AudioManagerTests()
    {
        // The switch is static and some tests turn it off, so it is set anew before each test.
        AppConst.music = true;
        world.Store.Bundle("audio", ("1000.wav", AssetTestFiles.Wav(0.5)), ("bgm1.wav", AssetTestFiles.Wav(2))).Write();
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        Audio.Init();
    }

    public void Dispose()
    {
        world.Dispose();
    }

    private static AudioManager Audio => AudioManager.Ins;

    /// <summary>
    /// An absent pool counts as an empty one, so tests can ask before anything was recycled.
    /// </summary>
    private static List<SceneObject> Pooled => ObjectPool.Ins.pool.GetValueOrDefault(AudioManager.SourceObjectName) ?? [];

    /// <summary>
    /// The last source among the children, inactive ones included. It finds a newly made source,
    /// but not a reused one, which keeps its place.
    /// </summary>
    private SoundSource Newest => Audio.GetComponentsInChildren<SoundSource>(includeInactive: true)[^1];

    [Fact]
    public void Two_clicks_at_once_use_two_objects_and_a_later_click_reuses_one_without_listing_it()
    {
        Audio.Play("1000");
        SoundSource first = Newest;
        Audio.Play("1000");
        SoundSource second = Newest;
        Assert.NotSame(first, second);
        Assert.Equal([first, second], Audio.ListSource);
        Assert.True(first.IsPlaying && second.IsPlaying);

        // Past the 0.5 s of the click, so both sources have ended and gone back, in the order they
        // started.
        world.AdvanceTo(0.75);
        Assert.Empty(Audio.ListSource);
        Assert.Equal([first.SceneObject, second.SceneObject], Pooled);
        Assert.False(first.SceneObject.IsActive || second.SceneObject.IsActive);
        Assert.Contains("声音播放完毕,回收对象", world.Log.Texts);

        // The pool hands out its first object, so the second stays behind.
        Audio.Play("1000");
        Assert.True(first.SceneObject.IsActive && first.IsPlaying);
        Assert.Equal([second.SceneObject], Pooled);
        Assert.Empty(Audio.ListSource);
    }

    [Fact]
    public void Switching_off_stops_the_music_but_not_a_reused_click_and_starts_nothing_new()
    {
        Audio.PlayBg("bgm1");
        SoundSource bg = Newest;
        Audio.Play("1000");
        // Lets the first click end, so that the next one reuses its object and is therefore not
        // listed.
        world.AdvanceTo(0.75);
        Audio.Play("1000");
        // Inactive sources are left out, so only the music and the click can be found.
        SoundSource reused = Audio.GetComponentsInChildren<SoundSource>().Single(s => s != bg);

        AppConst.music = false;
        Audio.Stop();
        Assert.False(bg.IsPlaying);
        Assert.True(reused.IsPlaying);

        Audio.Play("1000");
        Audio.PlayBg("bgm1");
        // The stopped music stays listed, which is what lets Open start it again.
        Assert.Equal([bg], Audio.ListSource);
        Assert.Equal(2, Audio.GetComponentsInChildren<SoundSource>(includeInactive: true).Length);
    }

    [Fact]
    public void Stop_then_open_restarts_the_music_from_its_beginning()
    {
        Audio.PlayBg("bgm1");
        SoundSource bg = Newest;
        world.AdvanceTo(3.5);
        Assert.True(bg.IsPlaying);
        // 3.5 s into a looping 2 s clip is 1.5 s into its second round.
        Assert.Equal(1.5, bg.Time, 6);

        Audio.Stop();
        world.AdvanceTo(4);
        Audio.Open();
        Assert.True(bg.IsPlaying);
        // Stop does not keep the position: play resumes from 0, not from 1.5.
        Assert.Equal(0, bg.Time, 6);
        Assert.Equal([bg], Audio.ListSource);
    }

    [Fact]
    public void A_second_music_start_plays_beside_the_first_and_both_stay_listed()
    {
        Audio.PlayBg("bgm1");
        Audio.PlayBg("bgm1");
        world.AdvanceTo(5);

        // After 5 s both would have ended without looping; the second start neither stops nor
        // replaces the first.
        Assert.Equal(2, Audio.ListSource.Distinct().Count());
        Assert.All(Audio.ListSource, s => Assert.True(s.IsPlaying && s.Loop));
    }

    [Fact]
    public void With_the_sound_off_at_the_music_start_open_finds_nothing_to_play()
    {
        AppConst.music = false;
        // Dropped, not remembered: no source is made or listed, so Open has nothing to start.
        Audio.PlayBg("bgm1");
        AppConst.music = true;
        Audio.Open();

        Assert.Empty(Audio.ListSource);
        Assert.Empty(Audio.GetComponentsInChildren<SoundSource>(includeInactive: true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_clip_plays_nothing_and_its_source_goes_back_to_the_pool_at_once(bool looping)
    {
        if (looping)
        {
            Audio.PlayBg("nosuch");
        }
        else
        {
            Audio.Play("nosuch");
        }

        // The source had been taken before the clip proved missing, so it must be given back, for
        // a looping sound as for a single one.
        SceneObject source = Assert.Single(Pooled);
        Assert.False(source.IsActive);
        Assert.Empty(Audio.ListSource);
        Assert.Contains(world.Log.Entries, e => e.Type == LogType.Warning && e.Text == "sound nosuch has no clip; nothing played");
    }

    [Fact]
    public void The_shipped_sounds_are_a_short_click_and_a_long_loop()
    {
        // Built-in mode reads the source tree, where the sound maker wrote them.
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        world.Manager.InitMode(AssetLoadMode.Resources, 10, 9);

        AudioClip? click = Audio.LoadSound("1000");
        AudioClip? bgm = Audio.LoadSound("bgm1");
        // A missing clip counts as length 0, which lies outside both ranges and fails the test.
        Assert.InRange(click?.Length ?? 0, 0.02, 0.3);
        Assert.InRange(bgm?.Length ?? 0, 45, 90);
    }
}
