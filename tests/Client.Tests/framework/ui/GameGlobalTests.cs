/*
 * Covers GameGlobal's static helpers and two small motion components: conversions and lookups,
 * bounce and spin, the picture download and the game-folder functions. The conversions are called
 * directly, with no host. The motion and download tests step the frames of a headless host
 * themselves, since bounces, spins and routines advance with its frames. The folder tests build a
 * real directory tree on disk and replace the static FileOpener before any call, so opening a game
 * becomes an entry in a list.
 */
using System.Globalization;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LoopbackHttp;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class GameGlobalTests
{
    /// <summary>
    /// Below 1000, negatives included, the decimal is printed as it came, trailing zeros and all
    /// (12.50); from 1000 on it is divided by 1000 and the zeros go (1000.00 gives 1k). The last
    /// row is decimal.MaxValue, whose quotient still fits the type's 29 digits and so shows that
    /// nothing is rounded.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("0", "0")]
    [InlineData("-5000", "-5000")]
    [InlineData("999.99", "999.99")]
    [InlineData("12.50", "12.50")]
    [InlineData("1000", "1k")]
    [InlineData("1000.00", "1k")]
    [InlineData("1500", "1.5k")]
    [InlineData("1234", "1.234k")]
    [InlineData("2000", "2k")]
    [InlineData("1234.5", "1.2345k")]
    [InlineData("2500000", "2500k")]
    [InlineData("79228162514264337593543950335", "79228162514264337593543950.335k")]
    public void Amounts_below_1000_stay_as_they_are_and_larger_ones_count_exact_thousands_whatever_the_culture(string count, string shown)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would show 1,5k.
        // The input is parsed as invariant for the same reason: under de-DE 999.99 would read as
        // 99999.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(shown, GameGlobal.UnitConvert(decimal.Parse(count, CultureInfo.InvariantCulture)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// 8 and -1 lie outside the named kinds and get the name of kind 0.
    /// </summary>
    [Theory]
    [InlineData(0, "棉")]
    [InlineData(1, "塑料")]
    [InlineData(2, "木")]
    [InlineData(3, "铁")]
    [InlineData(4, "铝")]
    [InlineData(5, "铜")]
    [InlineData(6, "银")]
    [InlineData(7, "金")]
    [InlineData(8, "棉")]
    [InlineData(-1, "棉")]
    public void Each_resource_kind_has_its_name_and_an_unknown_one_is_cotton(int kind, string name) =>
        Assert.Equal(name, GameGlobal.GetResName((EMSeed)kind));

    [Theory]
    [InlineData(GENDER_TYPE.Male, "common/icon/bj_male", "common/iocn/bj_SexMale")]
    [InlineData(GENDER_TYPE.Female, "common/icon/bj_female", "common/iocn/bj_GenderFemale")]
    [InlineData(GENDER_TYPE.Unknow, "common/icon/bj_female", "common/iocn/bj_GenderFemale")]
    public void Only_male_gets_the_male_badge(GENDER_TYPE gender, string badge, string bigBadge) =>
        Assert.Equal((badge, bigBadge), (GameGlobal.GetGender(gender), GameGlobal.GetGender(gender, true)));

    /// <summary>
    /// For 3 pieces: iron 3 * 1, aluminium 3 * 5, copper 3 * 10. A kind without a rate gives 0,
    /// gold itself included.
    /// </summary>
    [Theory]
    [InlineData(EMSeed.Iron, 3)]
    [InlineData(EMSeed.Aluminum, 15)]
    [InlineData(EMSeed.Copper, 30)]
    [InlineData(EMSeed.Gold, 0)]
    [InlineData(EMSeed.Cotton, 0)]
    public void Three_metals_convert_to_gold_at_their_rates(EMSeed kind, int gold) =>
        Assert.Equal(gold, GameGlobal.ResConvertGlod(kind, 3));
}

/// <summary>The small motions and the pinning, in the headless host.</summary>
public sealed class GameGlobalMotionTests : IDisposable
{
    private readonly WindowRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_button_pressed_again_and_again_ends_at_its_normal_size(int presses)
    {
        var button = new SceneObject("F_btn", rig.Root.bottomRoot);
        button.AddComponent<UiRect>().SizeDelta = new Vector2(300, 120);
        button.AddComponent<UiImage>();
        BtnOnClick bounce = button.AddComponent<BtnOnClick>();
        button.AddComponent<UiButton>().Clicked.AddListener(bounce.SetScale);

        Assert.True(rig.Ui.Click("F_btn"));
        // Stops in mid-bounce, at 0.8 of full size, so that further clicks arrive while the button
        // is small. A bounce that took the current scale as its base would then settle below one.
        rig.Advance(0.2);
        Assert.Equal(0.8f, button.Transform.LocalScale.X, 4);
        for (int i = 1; i < presses; i++)
        {
            Assert.True(rig.Ui.Click("F_btn"));
        }

        rig.Advance(1);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_spinning_figure_turns_two_degrees_a_frame()
    {
        var figure = new SceneObject("figure", rig.Root.farmRoot);
        figure.AddComponent<Rotate>();

        // Ten frames of two degrees give 20, compared to three decimals because the angle is a
        // float.
        rig.Host.Step(10, 1.0 / 60);
        Assert.Equal(20f, figure.Transform.LocalRotation, 3);
    }

    /// <summary>
    /// The rectangle is 100 high: a pointer at 150 is 50 from the mark and pins it, one at 300 is
    /// 200 away and leaves anchors and pivot at the centre.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, true)]
    [InlineData(300f, 100f, false)]
    public void A_rectangle_is_pinned_to_its_corner_only_when_the_pointer_is_within_its_height(float pointerY, float markY, bool pinned)
    {
        var tip = new SceneObject("tip", rig.Root.bottomRoot);
        UiRect rect = tip.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200, 100);

        GameGlobal.SetCentralPoint(tip, pointerY, markY);

        Vector2 expected = pinned ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        Assert.Equal((expected, expected, expected), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
    }
}

/// <summary>The picture fetch: http(s) only, capped, against a loopback server.</summary>
public sealed class GameGlobalDownloadTests : IDisposable
{
    private readonly Obrinax.Engine.Headless.HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly UiImage image = new SceneObject("avatar").AddComponent<UiImage>();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    // Runs the routine in the headless frames, as a component would, until it ends.
    private void Run(System.Collections.IEnumerator routine)
    {
        // A routine needs a live component to run on, which is all Runner is for; Pump then steps
        // host frames until the routine has ended.
        Routine running = new SceneObject("runner").AddComponent<Runner>().StartRoutine(routine);
        HotUpdateRig.Pump(host, () => running.IsDone);
    }

    private sealed class Runner : Behaviour
    {
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("avatar.png")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        System.Collections.IEnumerator routine = GameGlobal.DownSprite(url, image);

        // The address is refused on the first step, so the routine ends without yielding and no
        // frame has to run.
        Assert.False(routine.MoveNext());
        Assert.Null(image.Sprite);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains(url, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_is_shown_centred_and_one_over_the_size_cap_is_not(bool oversized)
    {
        // One byte above the limit is the smallest body that must be refused; the other is a 6 by
        // 3 PNG, whose size the sprite must show.
        byte[] body = oversized ? new byte[AsyncImageDownload.MaxPictureBytes + 1] : AssetTestFiles.Png(6, 3);
        using var server = new LoopbackHttpServer();
        server.Answer("/avatar.png", 200, "OK", body, "Content-Type: image/png");

        Run(GameGlobal.DownSprite(server.Url("/avatar.png"), image));

        if (oversized)
        {
            Assert.Null(image.Sprite);
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.StartsWith("picture not fetched", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal((6f, 3f, new Vector2(0.5f, 0.5f)), (image.Sprite!.Width, image.Sprite.Height, image.Sprite.Pivot));
        }
    }
}

/// <summary>The desktop folder helpers: only real files inside the folder, never a shell, out of the scripts' reach.</summary>
public sealed class GameGlobalFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "game-folder-" + Guid.NewGuid().ToString("N"));
    private readonly string outside = Path.Combine(TestEnv.PersistentPath, "outside-" + Guid.NewGuid().ToString("N") + ".exe");
    private readonly ProcessState saved = new();
    private readonly List<string> opened = [];
    private readonly LogCapture log = new();

    public GameGlobalFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "game.exe"), "x");
        File.WriteAllText(Path.Combine(folder, "sub", "tool.exe"), "x");
        File.WriteAllText(Path.Combine(folder, "sub", "GAME.EXE"), "x");
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "x");
        File.WriteAllText(outside, "x");
        // Has an .exe name inside the folder but leads to a file outside it, so it must be neither
        // counted nor opened.
        File.CreateSymbolicLink(Path.Combine(folder, "link.exe"), outside);
        // The opener is static, so it has to be replaced before a test calls OpenGame; here it
        // records paths instead of starting anything.
        GameGlobal.FileOpener = opened.Add;
    }

    public void Dispose()
    {
        saved.Dispose();
        log.Dispose();
        // Removes the link itself and not its target, so the outside file needs its own delete.
        Directory.Delete(folder, recursive: true);
        File.Delete(outside);
    }

    [Fact]
    public void Only_the_real_executables_inside_the_folder_are_counted_and_opened_by_their_own_paths()
    {
        string[] inside = [Path.Combine(folder, "game.exe"), Path.Combine(folder, "sub", "tool.exe")];

        // game.exe, tool.exe, GAME.EXE and readme.txt make four; link.exe is not counted. The
        // count takes in files of other kinds, while opening is limited to the two paths in
        // inside, which leave out GAME.EXE.
        Assert.Equal(4, GameGlobal.FileCount(folder));
        Assert.True(GameGlobal.HasExe(folder, out string first));
        // Which executable comes first is not fixed, so either will do; the opened paths are
        // sorted below for the same reason.
        Assert.Contains(first, inside);
        Assert.True(GameGlobal.GetExe(folder));
        GameGlobal.OpenGame(folder);

        Assert.Equal(inside.Order(StringComparer.Ordinal), opened.Order(StringComparer.Ordinal));
        Assert.Contains("文件数量:4", log.Texts);
    }

    [Fact]
    public void A_missing_folder_gives_nothing()
    {
        string missing = Path.Combine(folder, "nowhere");

        Assert.Equal(0, GameGlobal.FileCount(missing));
        Assert.False(GameGlobal.HasExe(missing, out string first));
        Assert.Equal(string.Empty, first);
        Assert.False(GameGlobal.GetExe(missing));
        GameGlobal.OpenGame(missing);
        Assert.Empty(opened);
    }

    [Fact]
    public void Scripts_reach_the_shortcuts_but_not_the_folder_helpers()
    {
        using var sandbox = new LuaSandbox(ScriptReach.Hooks);

        // Must succeed: it shows that scripts do reach GameGlobal, so the failures that follow
        // concern the two members and not the whole class.
        sandbox.Run("GameGlobal.ShowPop('" + folder + "')", "reach");
        Assert.ThrowsAny<Exception>(() => sandbox.Run("GameGlobal.OpenGame('" + folder + "')", "open"));
        Assert.ThrowsAny<Exception>(() => sandbox.Run("GameGlobal.FileCount('" + folder + "')", "count"));
        Assert.Empty(opened);
    }
}
