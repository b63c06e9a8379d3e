/*
 * Follows the farm from the scene start to the dog that guards it. One test records the order and
 * frame of the opening steps; the others apply snapshots with a chosen dog and compare the sign,
 * figure, time text and plot markers with what ScenesManager answers for the same plots. The dog's
 * time runs down in frames, so its expiry is reached by advancing the clock. EarlyDogTests covers
 * a client that has not signed in, where a pushed dog has to be kept without any snapshot.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

/// <summary>The scene start, the kept farm snapshot and the dog: what the farm window shows of it.</summary>
public sealed class ScenesManagerTests : IDisposable
{
    private readonly FarmRig farm = new();
    private readonly List<bool> dogStates = [];

    public ScenesManagerTests()
    {
        // Long frames, so an hour of guard passes in a few of them.
        GameClock.MaxFrameTime = 1000;
        // Subscribed once the farm is already up, so the list holds the changes a test causes and
        // not those of the start.
        EventManager.Ins.AddCListener(CMsgKey.DogDataState, b => dogStates.Add((bool)b!));
    }

    public void Dispose() => farm.Dispose();

    private static ScenesManager Scenes => ScenesManager.Ins;

    private Farms Window => farm.Window!;

    /// <summary>
    /// All nine plots are present and empty, so whatever the plots show comes from the dog alone.
    /// Passing null leaves the dog out of the message.
    /// </summary>
    private static scFarmData WithDog(Dog? dog)
    {
        var s = new scFarmData { Res = EMRes.Succsess };
        for (int i = 0; i < 9; i++)
        {
            s.Farm.Add(new Farm { Index = i });
        }

        s.DogData = dog;
        return s;
    }

    /// <summary>
    /// Gives levels, not list positions: level 1 sits at position 0, so a result of [2] means that
    /// the second object is active.
    /// </summary>
    private List<int> Figures => [.. Enumerable.Range(1, 8).Where(l => Window.DogDragonList[l - 1].IsActive)];

    private bool Guarded(int plot) =>
        farm.Plot(plot).protect!.IsActive && FarmRig.SpriteName(farm.Plot(plot).land) == FarmRig.LoadedName(Soil.GuardedLand);

    /// <summary>
    /// Not simply the opposite of Guarded: marker and land must both have changed back, so a plot
    /// that is only half switched fails both checks.
    /// </summary>
    private bool Plain(int plot) =>
        !farm.Plot(plot).protect!.IsActive && FarmRig.SpriteName(farm.Plot(plot).land) == FarmRig.LoadedName(Soil.PlainLand);

    [Fact]
    public void The_scene_start_opens_the_farm_and_ends_the_cover_at_once_and_asks_for_the_snapshot_once_a_frame_later()
    {
        var steps = new List<(string What, int Frame)>();
        Func<EMProtoID, Google.Protobuf.IMessage, bool> write = EventManager.NetWrite!;
        // Notes each request with its frame and passes it on to the writer kept above, so the
        // server still receives it and answers.
        EventManager.NetWrite = (id, m) =>
        {
            steps.Add(("send " + id, GameClock.FrameNumber));
            return write(id, m);
        };
        EventManager.Ins.AddCListener(CMsgKey.InitEnd, _ => steps.Add(("InitEnd with the farm " + (WindowManager.Ins.GetWindow(UIType.Farms) is not null), GameClock.FrameNumber)));
        WindowManager.Ins.ShowWindow<LoadingView>(UIType.Loading);
        int start = GameClock.FrameNumber;
        int lines = farm.Net.Log.Entries.Count;

        // The message is handled within the call: before any frame runs, InitEnd is already
        // recorded, with the farm window open.
        EventManager.Ins.SendCMsg(CMsgKey.InitScenes, null);
        Assert.Equal([("InitEnd with the farm True", start)], steps);
        Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Loading));
        farm.Net.Host.Step(3, 0.05);

        // The announcement window, opened after the main screen, asks for its notices first.
        Assert.Equal([("InitEnd with the farm True", start), ("send GetNotices", start + 1), ("send FarmData", start + 1)], steps);
        Assert.Null(WindowManager.Ins.GetWindow(UIType.Loading));
        // Each window opens, or (while its feature is missing) says so, and the routine goes on.
        List<string> said = [.. farm.Net.Log.Entries.Skip(lines).Where(e => e.Type == LogType.Error).Select(e => e.Text)];
        string[] fixedSteps = ["场景加载完毕初始化场景数据", "初始化主界面", "初始化主界面完成"];
        // Comparing the filtered lines with the whole array checks their order, and that each is
        // logged once.
        Assert.Equal(fixedSteps, said.Where(fixedSteps.Contains));
        int from = said.IndexOf("初始化主界面"), to = said.IndexOf("初始化主界面完成");
        foreach (UIType type in new[] { UIType.Main, UIType.Announcement })
        {
            bool told = said.Skip(from).Take(to - from).Any(l => l.StartsWith("界面打不开：" + type.Name, StringComparison.Ordinal));
            // Exclusive or: a window must either be open or have been reported as unable to open.
            // Both together, or neither, is a failure.
            Assert.True(told ^ (WindowManager.Ins.GetWindow(type) is not null), type.Name);
        }
    }

    [Fact]
    public void The_dog_shows_its_sign_figure_and_time_guards_plots_below_its_count_and_its_expiry_acts_once()
    {
        // The time is in seconds, here 190810. The display takes whole days and hours and drops
        // the last 10 seconds.
        farm.Apply(WithDog(new Dog { DogType = 2, DogTime = (2 * 86400) + (5 * 3600) + 10, Protect = 2 }));
        farm.Net.Host.Step();

        Assert.True(Window.dogLevel!.SceneObject.IsActiveInTree);
        Assert.Equal(FarmRig.LoadedName("scenes/bg_GuardDogWoodenSignLevel2"), FarmRig.SpriteName(Window.dogLevel));
        Assert.Equal([2], Figures);
        Assert.True(Window.DogDragonList[1].GetComponent<Obrinax.Engine.Animation.Armature>() is { AnimationName: PlayerCtl.AnimationName, IsPlaying: true });
        Assert.Equal("2天5时", Window.dogTime!.Text);
        Assert.True(Guarded(0) && Guarded(1) && Plain(2));
        // Protect is a count and plots are numbered from 0, so 2 guards plots 0 and 1 but not plot
        // 2.
        Assert.Equal((true, true, false), (Scenes.ProtectLand(0), Scenes.ProtectLand(1), Scenes.ProtectLand(2)));

        // A dog of a few seconds runs out while the connection stays up.
        farm.Apply(WithDog(new Dog { DogType = 2, DogTime = 8, Protect = 2 }));
        farm.Net.Host.Step();
        Assert.True(Guarded(0) && Guarded(1) && Plain(2));
        // Cleared after the dog has been shown, so that what follows is the expiry alone.
        dogStates.Clear();
        farm.Net.Host.Advance(8, 0.25);
        // Extra frames past the end: an expiry announced on every frame would put more than one
        // entry in the list.
        farm.Net.Host.Step(5, 0.05);

        Assert.Equal([false], dogStates);
        Assert.False(Window.dogLevel.SceneObject.IsActive);
        Assert.False(Window.dogTime.SceneObject.IsActive);
        Assert.Empty(Figures);
        Assert.True(Plain(0) && Plain(1) && Plain(2));
        Assert.False(Scenes.ProtectLand(0));
        // The record stays after the time has run out, so having dog data does not mean that
        // anything is guarded.
        Assert.NotNull(Scenes.GetDogData());

        // A new dog of another level shows only its own figure, and its time again.
        Assert.Equal(1, farm.Server.GiveDog(farm.OpenId, 3, 1, TimeSpan.FromHours(30) + TimeSpan.FromMinutes(1)));
        Assert.True(farm.Net.Pump(() => Figures.SequenceEqual([3])));
        farm.Net.Host.Step();
        Assert.True(Window.dogTime.SceneObject.IsActiveInTree);
        Assert.Equal("1天6时", Window.dogTime.Text);
        Assert.True(Guarded(0) && Plain(1));
        // The list was not cleared again, so it holds the first dog's expiry followed by the new
        // dog's start.
        Assert.Equal([false, true], dogStates);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_dog_level_outside_the_figures_shows_no_figure_nor_sign_and_still_counts(int level)
    {
        // Shows a valid level first, so that there is a figure and a sign for the second snapshot
        // to take away.
        farm.Apply(WithDog(new Dog { DogType = 4, DogTime = 100, Protect = 1 }));
        farm.Apply(WithDog(new Dog { DogType = level, DogTime = 7260, Protect = 1 }));
        farm.Net.Host.Step();

        Assert.Empty(Figures);
        Assert.False(Window.dogLevel!.SceneObject.IsActive);
        // 7260 s is two hours and one minute; the minute is not shown.
        Assert.Equal("2时", Window.dogTime!.Text);
        Assert.Null(Farms.GetDogLevelIcon(level));
        Assert.Empty(farm.Exceptions);
    }

    /// <summary>
    /// The last column is what plots 0, 1 and 2 should show. Without time left no count guards
    /// anything, a negative count guards nothing, and a count beyond the farm's size guards all
    /// three.
    /// </summary>
    public static TheoryData<string, long, int, bool[]> OddDogs => new()
    {
        { "no time", 0, 3, [false, false, false] },
        { "negative time", -50, 3, [false, false, false] },
        { "a huge time", 1L << 62, 2, [true, true, false] },
        { "negative protect", 100, -3, [false, false, false] },
        { "huge protect", 100, int.MaxValue, [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(OddDogs))]
    public void Odd_dog_records_guard_only_while_they_have_time_and_only_the_plots_below_their_count(string why, long time, int protect, bool[] guarded)
    {
        farm.Apply(WithDog(new Dog { DogType = 1, DogTime = time, Protect = protect }));
        farm.Net.Host.Step(2, 0.05);

        Assert.Equal(guarded, Enumerable.Range(0, 3).Select(Guarded).ToArray());
        // The same expectation is put to ScenesManager, so the picture on the plots and the rule
        // behind them cannot drift apart.
        Assert.Equal(guarded, Enumerable.Range(0, 3).Select(Scenes.ProtectLand).ToArray());
        Assert.True(farm.Net.Net.IsConnected, why);
        Assert.Empty(farm.Exceptions);
    }

    [Fact]
    public void A_snapshot_without_a_dog_unguards_every_plot_and_the_shown_dog_goes_on_counting()
    {
        farm.Apply(WithDog(new Dog { DogType = 1, DogTime = 7260, Protect = 3 }));
        farm.Net.Host.Step();
        farm.Apply(WithDog(null));
        // Six frames of 600 s, possible because the constructor raised the frame limit. The shown
        // dog goes from 7260 s to 3660 s, which reads as one hour.
        farm.Net.Host.Advance(3600, 600);

        Assert.Null(Scenes.GetDogData());
        Assert.All(Enumerable.Range(0, 9), i => Assert.False(Scenes.ProtectLand(i)));
        Assert.True(Plain(0) && Plain(2));
        Assert.Equal([1], Figures);
        Assert.Equal("1时", Window.dogTime!.Text);
    }

    [Fact]
    public void Refused_or_undecodable_snapshots_keep_the_kept_one_and_a_push_without_a_dog_is_ignored()
    {
        scFarmData kept = WithDog(new Dog { DogType = 5, DogTime = 600, Protect = 4 });
        // Planted in the kept snapshot and empty in the refused one, so plot 2 would reveal a
        // refusal that had been applied.
        kept.Farm[2] = new Farm { Index = 2, State = growthStage.Plant, CurTime = 30, TotalTime = 60, Type = EMSeed.Iron };
        farm.Apply(kept);

        var refused = new scFarmData { Res = EMRes.Fail, ErroCode = "忙" };
        refused.Farm.Add(new Farm { Index = 2 });
        // Apply does not compare the kept data after a refused answer; the comparison with the
        // earlier snapshot is made below.
        farm.Apply(refused);
        FarmRig.Receive(EMProtoID.FarmData, [0x1A, 0x05, 0x08]);
        FarmRig.Receive(EMProtoID.PushGetDog, new pushGetDog());
        FarmRig.Receive(EMProtoID.PushGetDog, [0xFF]);
        farm.Net.Host.Step();

        Assert.Equal(kept, Scenes.farmData);
        Assert.Equal(growthStage.Plant, farm.Plot(2).farm!.State);
        Assert.Equal([5], Figures);
        Assert.Contains(farm.Errors, e => e.StartsWith("农场数据请求失败", StringComparison.Ordinal));
        Assert.Contains(farm.Errors, e => e.StartsWith("scFarmData not decoded", StringComparison.Ordinal));
        Assert.Contains(farm.Errors, e => e.StartsWith("狗推送没有狗的数据", StringComparison.Ordinal));
        Assert.Empty(farm.Exceptions);
    }
}

/// <summary>The dog push before any snapshot: the client has not signed in, so no scene has started.</summary>
public sealed class EarlyDogTests : IDisposable
{
    /// <summary>
    /// Without signing in the rig does not wait for the nine plots, as there is no farm window to
    /// show them.
    /// </summary>
    private readonly FarmRig farm = new(signIn: false);

    public void Dispose() => farm.Dispose();

    [Fact]
    public void Before_any_snapshot_there_is_no_dog_and_a_pushed_one_is_kept_and_announced()
    {
        Assert.Null(ScenesManager.Ins.GetDogData());
        Assert.False(ScenesManager.Ins.ProtectLand(0));
        var added = new List<Dog>();
        EventManager.Ins.AddCListener(CMsgKey.AddDog, d => added.Add((Dog)d!));

        var dog = new Dog { DogType = 6, DogTime = 99, Protect = 2 };
        FarmRig.Receive(EMProtoID.PushGetDog, new pushGetDog { DogData = dog });

        // The pushed dog alone is enough for both lookups. With a count of 2 plot 1 is guarded and
        // plot 2 is not, the same rule as after a snapshot.
        Assert.Equal(dog, ScenesManager.Ins.GetDogData());
        Assert.Equal([dog], added);
        Assert.True(ScenesManager.Ins.ProtectLand(1));
        Assert.False(ScenesManager.Ins.ProtectLand(2));
    }
}
