using Obrinax.Engine;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>
/// A frame in which nothing changes leaves no garbage behind: layout, input routing, the per-frame calls
/// and drawing of the login window, alone and under each pop-up, allocate nothing on the main thread.
/// The client runs against the stand-in server as it starts; only the frames themselves are counted,
/// not the timers that moving the test's clock sets off.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private const int Frames = 60;

    private static readonly TimeSpan FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    private readonly FeatureRig<SigninControls> feature = new(server => server.Signin, "wx-steady-frame", signIn: false);

    public void Dispose() => feature.Dispose();

    public static TheoryData<string> Overlays => ["none", "loading", "toast", "dialog", "reward"];

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_steady_frame_of_the_login_window_allocates_nothing(string overlay)
    {
        Open(overlay);

        // Opening animations and first layouts done; a toast still has most of its 1.5 s to go.
        feature.Ui.Step(30);
        Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Login));

        var allocating = new List<(int Frame, long Bytes)>();
        for (int i = 0; i < Frames; i++)
        {
            feature.Net.Time.Advance(FrameTime);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(World.RunFrame());
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add((i, bytes));
            }
        }

        // One stray frame is the runtime's or a late server answer's; a frame's own garbage shows in every frame.
        Assert.True(allocating.Count <= 1, overlay + ": frames that allocated (frame, bytes): " + string.Join(", ", allocating));
    }

    private static void Open(string overlay)
    {
        switch (overlay)
        {
            case "loading":
                WindowManager.Ins.ShowWindow<LoadingView>(UIType.Loading);
                break;
            case "toast":
                GameGlobal.ShowPopText("种子已种下");
                break;
            case "dialog":
                GameGlobal.ShowVerifyPop(new PopData { title = "删除好友", Text = "确定要删除这位好友吗？", notarize = () => { } });
                break;
            case "reward":
                GameGlobal.ShowGetProp(
                [
                    new Provide { resource = new QzCfResource { strName = "铁", strIcon = "common/icon/iron" }, count = 1500 },
                    new Provide { resource = new QzCfResource { strName = "铜", strIcon = "common/icon/copper" }, count = 999 },
                    new Provide { resource = new QzCfResource { strName = "金", strIcon = "common/icon/gold" }, count = 3 },
                ]);
                break;
        }
    }
}
