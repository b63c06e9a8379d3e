/*
 * Tests loading from bundle files on disk: which bundles a load opens, when they are closed, and
 * what happens when the store or the path is broken. The constructor writes a store of small
 * bundles with a manifest and puts the manager in bundle mode; the tests then load through the
 * manager and look at the loader's list of opened bundles. The rule behind most of them is that
 * bundles stay open after a load and are closed by the next cache miss, not by the load that
 * opened them. NestedProbe is a test asset whose decoder loads another asset, to check that rule
 * when loads are nested.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

public sealed class AssetBundleLoaderTests : IDisposable
{
    private readonly AssetWorld world = new();

    /// <summary>
    /// Runs once, before the first test of the class, so the decoder is registered before any probe
    /// file is loaded.
    /// </summary>
    static AssetBundleLoaderTests() =>
        AssetDecoders.Register(NestedProbe.Decode, NestedProbe.Extension);

    public AssetBundleLoaderTests()
    {
        // The icon bundle depends on image/common, so loading one sprite opens two bundles;
        // brokenview names a component type that does not exist, and probe holds an asset of two
        // files.
        world.Store
            .Bundle("image/common", ("panel.png", AssetTestFiles.Png(8, 8)))
            .Bundle("image/common/icon", ("bj_male.png", AssetTestFiles.Png(4, 2)), ("bj_male.png.sprite", AssetTestFiles.Text("{\"pivot\":[0.5,1.0],\"border\":[1,0,1,0]}")))
            .Uses("image/common/icon", "image/common")
            .Bundle(
                "zembras",
                ("mainview.zembra", AssetTestFiles.Text("{\"name\":\"MainView\"}")),
                ("iconview.zembra", AssetTestFiles.Text("{\"name\":\"IconView\",\"children\":[{\"name\":\"F_Icon\",\"components\":[{\"type\":\"UiImage\",\"fields\":{\"sprite\":{\"sprite\":\"common/icon/bj_male\"}}}]}]}")),
                ("brokenview.zembra", AssetTestFiles.Text("{\"name\":\"BrokenView\",\"components\":[{\"type\":\"Toogle\"}]}")))
            .Bundle("json", ("cfplant.json", AssetTestFiles.Text("{}")))
            .Bundle("probe", ("outer" + NestedProbe.Extension, AssetTestFiles.Text("common/icon/bj_male")), ("outer" + NestedProbe.Extension + NestedProbe.SecondSuffix, [7, 8, 9]))
            .Write();
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The cast holds only in bundle mode, which the constructor sets.
    /// </summary>
    private AssetBundleLoader Loader => (AssetBundleLoader)world.Manager.editorLoader!;

    [Fact]
    public void The_next_miss_closes_the_bundles_of_the_last_and_what_they_gave_stays_usable()
    {
        Sprite? sprite = world.Manager.LoadAsset<Sprite>(GameConfigs.GetSprite("common/icon/bj_male"));
        Assert.NotNull(sprite);
        // Copied, because the next miss changes the loader's own list and these bundles are still
        // to be checked afterwards.
        List<BundleFile> opened = [.. Loader.assetbundleList!];

        // Target first, then its dependency.
        Assert.Equal([world.Store.BundleFilePath("image/common/icon"), world.Store.BundleFilePath("image/common")], opened.Select(b => b.FilePath));
        Assert.All(opened, b => Assert.True(b.IsOpen));

        // A path not loaded before, so it misses the cache and triggers the closing.
        Assert.NotNull(world.Manager.LoadAsset<TextFile>(GameConfigs.GetUIPath("MainView")));
        Assert.All(opened, b => Assert.False(b.IsOpen));
        Assert.Equal([world.Store.BundleFilePath("zembras")], Loader.assetbundleList!.Select(b => b.FilePath));
        // Size, pixels, pivot and border are read after the bundles were closed, so the sprite
        // must not depend on an open file.
        Assert.Equal((4f, 2f), (sprite.Width, sprite.Height));
        Assert.NotNull(sprite.Texture.Pixels);
        Assert.Equal(new Vector2(0.5f, 1f), sprite.Pivot);
        Assert.Equal(new SpriteBorder(1, 0, 1, 0), sprite.Border);
    }

    [Theory]
    [InlineData("/image/common/icon/bj_male")]
    [InlineData("/IMAGE/Common/Icon/BJ_Male")]
    [InlineData("\\image\\common\\icon\\bj_male")]
    public void Names_match_without_regard_to_case_on_any_file_system(string below)
    {
        // The files on disk in another case than the path asks for.
        string root = world.Store.Root;
        // The innermost name is changed first; the moves after it use the paths as the earlier
        // ones left them.
        File.Move(world.Store.BundleFilePath("image/common/icon"), root + "/image/common/Icon.OLVAN3D");
        Directory.Move(root + "/image", root + "/Image");
        Directory.Move(root + "/Image/common", root + "/Image/Common");

        Assert.NotNull(world.Manager.LoadAsset<Sprite>(GameConfigs.StreamingAssetABRootPath + below));
    }

    // Each broken store or path: no asset, an error line, nothing cached, and the program goes on.
    [Theory]
    [InlineData("manifest missing")]
    [InlineData("manifest not a bundle")]
    [InlineData("manifest without its index")]
    [InlineData("manifest index naming a path out of the root")]
    [InlineData("target bundle missing")]
    [InlineData("target bundle damaged")]
    [InlineData("dependency missing")]
    [InlineData("path outside the bundle root")]
    [InlineData("path climbing out of the bundle root")]
    public void A_broken_store_or_path_gives_no_asset_and_logs_why(string fault)
    {
        // The two path cases replace this value; the others keep it and damage the store instead.
        string path = GameConfigs.GetSprite("common/icon/bj_male");
        switch (fault)
        {
            case "manifest missing":
                // The manager was set up before the file goes, and the load still fails, so the
                // manifest is needed at load time.
                File.Delete(world.Store.ManifestPath);
                break;
            case "manifest not a bundle":
                File.WriteAllText(world.Store.ManifestPath, "not a zip");
                break;
            case "manifest without its index":
                // A readable bundle, but with no index file in it.
                BundleWriter.WriteBundle(world.Store.ManifestPath, [new("other.json", AssetTestFiles.Text("{}"))]);
                break;
            case "manifest index naming a path out of the root":
                // One name that climbs out of the root spoils the whole index: cfPlant, which has
                // nothing to do with it, is expected to fail too.
                BundleWriter.WriteBundle(world.Store.ManifestPath, [new(BundleIndex.FileName, AssetTestFiles.Text("{\"bundles\":[{\"name\":\"../x.olvan3d\",\"dependencies\":[]}]}"))]);
                break;
            case "target bundle missing":
                File.Delete(world.Store.BundleFilePath("image/common/icon"));
                break;
            case "target bundle damaged":
                File.WriteAllBytes(world.Store.BundleFilePath("image/common/icon"), [1, 2, 3, 4]);
                break;
            case "dependency missing":
                // The target bundle is intact here; a missing dependency alone is enough to refuse
                // the asset.
                File.Delete(world.Store.BundleFilePath("image/common"));
                break;
            case "path outside the bundle root":
                path = TestEnv.PersistentPath + "/elsewhere/image/common/icon/bj_male";
                break;
            case "path climbing out of the bundle root":
                // From image the three steps up end two folders above the bundle root.
                path = GameConfigs.StreamingAssetABRootPath + "/image/../../../image/common/icon/bj_male";
                break;
        }

        // Only lines logged after this mark count, so earlier errors cannot satisfy the check.
        int mark = world.Log.Entries.Count;
        Assert.Null(world.Manager.LoadAsset<Sprite>(path));
        Assert.Contains(world.ErrorsSince(mark), e => e.StartsWith("[AssetBundle] ", StringComparison.Ordinal));
        // Not even an empty entry may remain, unlike an asset that is merely absent from an intact
        // bundle, which is cached as nothing.
        Assert.Null(world.Manager.queryCache(path));

        // Without a manifest nothing loads; with one, the intact part of the store still does.
        bool manifestBroken = fault.StartsWith("manifest", StringComparison.Ordinal);
        // The expectation hangs on the wording of the case: a new fault that breaks the manifest
        // must start with "manifest", and another must not.
        Assert.Equal(!manifestBroken, world.Manager.LoadAsset<TextFile>(GameConfigs.GetJson("cfPlant")) is not null);
    }

    [Fact]
    public void A_bundle_opened_by_a_failed_load_is_closed_by_the_next_miss()
    {
        File.Delete(world.Store.BundleFilePath("image/common/icon"));
        Assert.Null(world.Manager.LoadAsset<Sprite>(GameConfigs.GetSprite("common/icon/bj_male")));
        // The target could not be opened, yet its dependency was and stays listed; without the
        // listing nothing could close it later.
        BundleFile dependency = Assert.Single(Loader.assetbundleList!);
        Assert.True(dependency.IsOpen);

        // The result does not matter here, only that the path is not cached yet.
        world.Manager.LoadAsset<TextFile>(GameConfigs.GetJson("cfPlant"));
        Assert.False(dependency.IsOpen);
    }

    // The root below holds "lua"; only the part of the path below it decides whether ".lua" is appended.
    [Theory]
    [InlineData("velk/load.lua", "load.lua.txt", true)]
    [InlineData("json/cfplant", "cfplant.json", true)]
    [InlineData("image/lua_icons/x", "x.png", false)]
    public void The_lua_rule_looks_below_the_bundle_root_only(string below, string stored, bool found)
    {
        // The folder name Plua contains "lua" on purpose: a rule applied to the full path would
        // also hit json/cfplant and miss cfplant.json.
        string root = TestEnv.PersistentPath + "/Plua/win";
        using var store = new AssetTestStore(root);
        // The bundle is named by all before the last slash, so velk/load.lua lies in bundle velk.
        // In the third case lua_icons is below the root and sets off the rule, so x.png is not
        // found.
        store.Bundle(below[..below.LastIndexOf('/')], (stored, AssetTestFiles.Text("x"))).Write();
        world.Manager.editorLoader = new AssetBundleLoader(root, store.ManifestPath);

        Assert.Equal(found, world.Manager.LoadAsset<TextFile>(root + "/" + below) is not null);
    }

    [Fact]
    public void The_asynchronous_load_calls_back_on_a_later_frame()
    {
        Sprite? got = null;
        bool called = false;
        // The flag is kept apart from the sprite, so a callback with null would still end the wait
        // and then fail on the sprite.
        world.Manager.LoadAssetAsync<Sprite>(GameConfigs.GetSprite("common/icon/bj_male"), s => (got, called) = (s, true));
        Assert.False(called);

        Assert.True(world.Host.RunUntil(() => called, 10));
        Assert.NotNull(got);
        Assert.Contains("[LoadAssetAsync]: " + GameConfigs.GetSprite("common/icon/bj_male"), world.Log.Texts);
    }

    [Fact]
    public void A_window_template_loads_as_a_detached_tree_whose_sprites_come_through_the_cache()
    {
        SceneObject? view = world.Manager.LoadAsset<SceneObject>(GameConfigs.GetUIPath("IconView"));

        Assert.NotNull(view);
        Assert.True(view.IsDetached);
        UiImage? icon = view.GetComponentInChildren<UiImage>(includeInactive: true);
        Assert.NotNull(icon?.Sprite);
        // Decoding the template loaded the sprite by its path, so asking for that path gives the
        // same object and not a second copy.
        Assert.Same(icon.Sprite, world.Manager.LoadAsset<Sprite>(GameConfigs.GetSprite("common/icon/bj_male")));
        // Two loads share one tree: whoever changes it changes it for later loads while it stays
        // cached.
        Assert.Same(view, world.Manager.LoadAsset<SceneObject>(GameConfigs.GetUIPath("IconView")));
    }

    [Fact]
    public void A_load_nested_in_a_decode_leaves_the_outer_bundles_open_until_the_next_miss()
    {
        int mark = world.Log.Entries.Count;
        // Decoding outer loads a sprite from another bundle. That inner load is a miss as well,
        // and if it closed the open bundles as usual, the probe's second file could no longer be
        // read.
        NestedProbe? probe = world.Manager.LoadAsset<NestedProbe>(GameConfigs.StreamingAssetABRootPath + "/probe/outer");

        // The second file was read after the nested load, from the outer bundle.
        Assert.NotNull(probe);
        Assert.NotNull(probe.Sprite);
        Assert.Equal([7, 8, 9], probe.Second);
        Assert.DoesNotContain(world.ErrorsSince(mark), e => e.Contains("cannot be decoded", StringComparison.Ordinal));

        // The outer target first, then what the nested load opened; all open until the next miss closes them.
        List<BundleFile> opened = [.. Loader.assetbundleList!];
        // The inner load adds to the list instead of replacing it.
        Assert.Equal(
            [world.Store.BundleFilePath("probe"), world.Store.BundleFilePath("image/common/icon"), world.Store.BundleFilePath("image/common")],
            opened.Select(b => b.FilePath));
        Assert.All(opened, b => Assert.True(b.IsOpen));

        Assert.NotNull(world.Manager.LoadAsset<TextFile>(GameConfigs.GetJson("cfPlant")));
        Assert.All(opened, b => Assert.False(b.IsOpen));
        // The inner load cached the sprite under its own path, independent of the probe.
        Assert.Same(probe.Sprite, world.Manager.LoadAsset<Sprite>(GameConfigs.GetSprite("common/icon/bj_male")));
    }

    [Fact]
    public void A_broken_template_gives_nothing_and_the_error_names_the_file()
    {
        int mark = world.Log.Entries.Count;
        // One unknown component type refuses the whole template; the error must carry both the
        // file and the type, so that the template can be found and mended.
        Assert.Null(world.Manager.LoadAsset<SceneObject>(GameConfigs.GetUIPath("BrokenView")));
        Assert.Contains(world.ErrorsSince(mark), e => e.Contains("brokenview.zembra", StringComparison.Ordinal) && e.Contains("Toogle", StringComparison.Ordinal));
    }
}

/// <summary>An asset whose decoder loads a sprite through the manager, then reads a second file of its own bundle.</summary>
internal sealed class NestedProbe
{
    public const string Extension = ".nested";

    /// <summary>
    /// Added after the full file name, so the companion of outer.nested is outer.nested.second.
    /// </summary>
    public const string SecondSuffix = ".second";

    private NestedProbe(Sprite? sprite, byte[]? second) => (Sprite, Second) = (sprite, second);

    public Sprite? Sprite { get; }

    public byte[]? Second { get; }

    // The file holds the name of the sprite to load.
    public static NestedProbe Decode(AssetFile file)
    {
        // Re-enters the manager while its load of the probe is still running.
        Sprite? sprite = AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(System.Text.Encoding.UTF8.GetString(file.Bytes)));
        // The companion must be read after the nested load; the other way round it would succeed
        // even if that load had closed this bundle.
        return new NestedProbe(sprite, file.ReadCompanion(SecondSuffix));
    }
}
