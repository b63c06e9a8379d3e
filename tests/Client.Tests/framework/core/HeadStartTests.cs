using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

/// <summary>
/// The head start makes the tables, the login template and its sprites on a worker; the main thread's loads
/// take them over only for the very bytes they read themselves, and make anything else themselves.
/// </summary>
public sealed class HeadStartTests : IDisposable
{
    private const string PlantRest = ",\"Name\":\"棉\",\"Time1\":3,\"Time2\":12,\"Resources1\":1,\"Resources2\":2,\"Exchange\":10.0,\"Expirydate\":1.0,"
        + "\"Activitylevel\":1,\"Steal\":0.2,\"Expense\":0,\"Show\":1,\"Power\":1,\"InitialStage\":\"a\",\"Metaphase\":\"b\",\"Anaphase\":\"c\"";

    private readonly AssetWorld world = new();

    public HeadStartTests()
    {
        AheadAssets.Reset();
        world.Store
            .Bundle("zembras", ("loginview.zembra", AssetTestFiles.Text(Login("common/panel"))))
            .Bundle("image/common", ("panel.png", Panel(8)))
            .Bundle("json", ("cfplant.json", AssetTestFiles.Text(Plants(0, 1))))
            .Write();
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
    }

    public void Dispose()
    {
        AheadAssets.Reset();
        world.Dispose();
    }

    private static string PlantRow(int id) => "{\"Id\":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + PlantRest + "}";

    private static string Plants(params int[] ids) => "{\"cfPlant\":[" + string.Join(",", ids.Select(PlantRow)) + "]}";

    private static string Login(string sprite, string child = "F_bg") =>
        "{\"name\":\"LoginView\",\"children\":[{\"name\":\"" + child + "\",\"components\":[{\"type\":\"UiImage\",\"fields\":{\"sprite\":{\"sprite\":\"" + sprite + "\"}}}]}]}";

    private static byte[] Panel(int size) => AssetTestFiles.Png(size, size);

    // A bundle of the store written again with one file, as a hot update replaces it.
    private void Rewrite(string folder, string file, byte[] bytes) =>
        BundleWriter.WriteBundle(world.Store.BundleFilePath(folder), [new KeyValuePair<string, byte[]>(file, bytes)]);

    // On a worker, as the program runs it, and to its end.
    private void ReadAhead() => Task.Run(() => HeadStart.ReadFrom(world.Store.Root, 1f)).Wait();

    private SceneObject? LoadLogin() => world.Manager.LoadAsset<SceneObject>(GameConfigs.GetUIPath(UIType.Login.Path));

    private static string PlantKeys() => string.Join(",", JsonDataManager.Ins.GetTemplateData<QzCfPlant>()!.Keys);

    // What changed in the store between the head start and the main thread's loads (a hot update writing a
    // newer version): the loads give the store as it is then, never what was made from the older bytes.
    [Theory]
    [InlineData("nothing", 8, "F_bg", "0,1")]
    [InlineData("the sprite", 4, "F_bg", "0,1")]
    [InlineData("the template", 8, "F_new", "0,1")]
    [InlineData("the table", 8, "F_bg", "5")]
    [InlineData("everything", 4, "F_new", "5,6")]
    public void A_result_made_ahead_is_taken_only_for_the_bytes_the_load_reads(string changed, int spriteSize, string child, string plants)
    {
        ReadAhead();
        Assert.Equal(3, AheadAssets.Waiting);
        if (changed is "the template" or "everything")
        {
            Rewrite("zembras", "loginview.zembra", AssetTestFiles.Text(Login("common/panel", "F_new")));
        }

        if (changed is "the sprite" or "everything")
        {
            Rewrite("image/common", "panel.png", Panel(4));
        }

        if (changed is "the table" or "everything")
        {
            Rewrite("json", "cfplant.json", AssetTestFiles.Text(changed == "everything" ? Plants(5, 6) : Plants(5)));
        }

        int mark = world.Log.Entries.Count;
        JsonDataManager.Ins.init([]);
        SceneObject login = LoadLogin()!;

        Assert.Equal(plants, PlantKeys());
        UiImage image = login.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()!;
        Assert.Equal(child, image.SceneObject.Name);
        Assert.Equal((spriteSize, spriteSize), ((int)image.Sprite!.Width, (int)image.Sprite.Height));

        // The tree holds the sprite that every later load of it gives.
        Assert.Same(image.Sprite, world.Manager.LoadAsset<Sprite>(GameConfigs.GetSprite("common/panel")));
        Assert.DoesNotContain(world.ErrorsSince(mark), e => e.Contains("missing", StringComparison.Ordinal) || e.Contains("cannot", StringComparison.Ordinal));
        if (changed == "nothing")
        {
            Assert.Equal(0, AheadAssets.Waiting);
        }
    }

    [Fact]
    public void A_result_is_taken_once_and_what_the_start_left_is_dropped()
    {
        ReadAhead();
        SceneObject first = LoadLogin()!;
        world.Manager.RemoveCache();
        SceneObject second = LoadLogin()!;
        Assert.NotSame(first, second);
        Assert.NotSame(first.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()!.Sprite, second.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()!.Sprite);

        AheadAssets.Close();
        Assert.Equal(0, AheadAssets.Waiting);
        ReadAhead();
        Assert.Equal(0, AheadAssets.Waiting);
    }

    // What the head start cannot make without a word it leaves to the main thread, which says why, once.
    [Theory]
    [InlineData("a template naming a missing sprite", "loginview.zembra cannot be decoded as SceneObject")]
    [InlineData("a table with a broken row", "table cfPlant: row 1 is not an object; left out")]
    [InlineData("a damaged sprite bundle", "[AssetBundle] cannot open ")]
    public void What_the_head_start_could_not_make_the_main_thread_makes_and_logs_itself(string fault, string error)
    {
        switch (fault)
        {
            case "a template naming a missing sprite":
                Rewrite("zembras", "loginview.zembra", AssetTestFiles.Text(Login("common/none")));
                break;
            case "a table with a broken row":
                Rewrite("json", "cfplant.json", AssetTestFiles.Text("{\"cfPlant\":[" + PlantRow(0) + ",7," + PlantRow(2) + "]}"));
                break;
            case "a damaged sprite bundle":
                File.WriteAllBytes(world.Store.BundleFilePath("image/common"), [1, 2, 3, 4]);
                break;
        }

        ReadAhead();
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(error, StringComparison.Ordinal));
        Assert.DoesNotContain(world.Log.Texts, t => t.StartsWith("head start", StringComparison.Ordinal));

        JsonDataManager.Ins.init([]);
        _ = LoadLogin();
        Assert.Single(world.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains(error, StringComparison.Ordinal));
        Assert.Equal(fault == "a table with a broken row" ? "0,2" : "0,1", PlantKeys());
    }
}
