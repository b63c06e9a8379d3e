/*
 * Builds a copy of the real assets, plus a probe window, into a store at the client's bundle root,
 * then loads them back through AssetManager by the paths GameConfigs gives. BuiltStore is a class
 * fixture: xUnit creates it before the first test of the class and disposes it after the last, so
 * the tests share one store on disk. Each test still gets its own ProcessState and HeadlessHost.
 * The theory's rows come from listing the source folders, so a new file there is covered without
 * touching the tests.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Animation;
using Obrinax.Engine.Audio;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.AssetBuilder.Tests;

/// <summary>
/// The source tree's own assets, and one probe window that shows a sprite, built into the client's bundle
/// root. The client reads its manifest once per process, so this is the one store there.
/// </summary>
public sealed class BuiltStore : IDisposable
{
    private readonly Scratch scratch = new();

    public BuiltStore()
    {
        string source = scratch.Sub("assets");
        foreach (string file in Directory.EnumerateFiles(TestEnv.RealAssets(), "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(source, Path.GetRelativePath(TestEnv.RealAssets(), file));
            // File.Copy doesn't create folders, and the enumeration yields files only, so each
            // parent is made here; for one that exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // The probe is written into the copy, which leaves the real asset tree untouched.
        File.WriteAllText(Path.Combine(source, "Zembras", "BuilderProbe.zembra"), SourceFolder.IconView);
        StoreBuilder.WriteStore(source, GameConfigs.StreamingAssetABRootPath);
    }

    public void Dispose()
    {
        scratch.Dispose();
        // Directory.Delete throws on a missing path, which is possible if the build stopped before
        // creating the root.
        if (Directory.Exists(GameConfigs.StreamingAssetABRootPath))
        {
            Directory.Delete(GameConfigs.StreamingAssetABRootPath, true);
        }
    }
}

public sealed class ClientReadsStoreTests : IClassFixture<BuiltStore>, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this exists before LoadAssetMode is
    /// changed and the host is created.
    /// </summary>
    private readonly ProcessState saved = new();
    private readonly HeadlessHost host;

    public ClientReadsStoreTests(BuiltStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        host = new HeadlessHost();
        AssetManager.Ins.InitMode(AssetLoadMode.AssetBundler, 10, 9);
    }

    /// <summary>
    /// xUnit needs these rows before it creates a test instance, so they are read from the source
    /// tree, not from the store. Only files directly inside each folder are listed, and the ordinal
    /// sort keeps the case order the same on every machine.
    /// </summary>
    public static TheoryData<string, string> SourceAssets()
    {
        var data = new TheoryData<string, string>();
        foreach (string folder in new[] { "Json", "Audio", "Zembras", "Dragon" })
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(TestEnv.RealAssets(), folder)).Order(StringComparer.Ordinal))
            {
                data.Add(folder, Path.GetFileNameWithoutExtension(file));
            }
        }

        return data;
    }

    public void Dispose()
    {
        // Reverse order of creation: the host goes first, while the ProcessState taken before it
        // is still held.
        host.Dispose();
        saved.Dispose();
    }

    [Theory]
    [MemberData(nameof(SourceAssets))]
    public void Every_table_sound_window_and_figure_of_the_source_loads_by_its_path_rule(string folder, string name)
    {
        object? asset = folder switch
        {
            "Json" => AssetManager.Ins.LoadAsset<TextFile>(GameConfigs.GetJson(name)),
            "Audio" => AssetManager.Ins.LoadAsset<AudioClip>(GameConfigs.GetAudioAtlasPath(name)),
            "Dragon" => AssetManager.Ins.LoadAsset<ArmatureData>(GameConfigs.GetDragon(name)),
            _ => AssetManager.Ins.LoadAsset<SceneObject>(GameConfigs.GetUIPath(name)),
        };

        Assert.NotNull(asset);
        if (asset is TextFile table)
        {
            // A table's JSON root must be an object with a key equal to the file name: cfPlant has
            // to contain "cfPlant".
            Assert.True(Json.Parser.Parse(table.Text) is Dictionary<string, object?> root && root.ContainsKey(name), name + " holds its table");
        }

        // Every figure of the game is started by PlayerCtl, and its sprites come from the store too.
        if (asset is ArmatureData figure)
        {
            Assert.NotNull(figure.FindAnimation(PlayerCtl.AnimationName));
            Assert.All(figure.Slots, s => Assert.NotNull(s.Sprite));
        }
    }

    [Fact]
    public void Every_sprite_the_tables_name_loads()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string table in new[] { "cfPlant", "cfResource", "cfHowToPlay" })
        {
            var root = (Dictionary<string, object?>)Json.Parser.Parse(AssetManager.Ins.LoadAsset<TextFile>(GameConfigs.GetJson(table))!.Text)!;
            foreach (Dictionary<string, object?> row in ((List<object?>)root[table]!).Cast<Dictionary<string, object?>>())
            {
                // A string cell counts as a sprite name when it contains a slash, as
                // "common/btn_primary" does. Only direct values of a row are looked at, and the
                // set drops repeats.
                names.UnionWith(row.Values.OfType<string>().Where(v => v.Contains('/', StringComparison.Ordinal)));
            }
        }

        // Without this, a scan that found no names would let the check below pass with nothing
        // loaded.
        Assert.NotEmpty(names);
        // Failures are gathered instead of asserted one by one, so a single run reports the
        // missing sprites together.
        string[] missing = [.. names.Where(n => AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(n)) is null)];
        Assert.Empty(missing);
    }

    [Fact]
    public void A_stretchable_sprite_keeps_its_borders_and_a_window_gets_the_sprite_it_names()
    {
        Sprite button = AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite("common/btn_primary"))!;
        Assert.Equal(new SpriteBorder(44, 52, 44, 44), button.Border);

        SceneObject probe = AssetManager.Ins.LoadAsset<SceneObject>(GameConfigs.GetUIPath("BuilderProbe"))!;
        UiImage image = probe.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()!;
        Assert.NotNull(image.Sprite);
        Assert.Equal((64f, 64f), (image.Sprite.Width, image.Sprite.Height));
        Assert.Equal("F_icon", probe.GetComponent<UniversalPanel>()!.GetUniversalObject("F_icon")!.Name);
    }
}
