/*
 * Exercises the loader that reads built-in assets straight from a source folder. The constructor
 * writes a small folder of sound, text, picture and script files, and a test then hands the
 * manager a loader for that folder, or for none, and asks for assets by their game paths. The last
 * test differs: it lets InitMode find the real source tree by itself.
 */
using Obrinax.Engine.Audio;
using Obrinax.Engine.Rendering;

namespace Obrinax.Client.Tests;

/// <summary>Built-in assets: read from a source folder on a desktop, nothing without one.</summary>
public sealed class AssetBuiltInTests : IDisposable
{
    private readonly AssetWorld world = new(AssetLoadMode.Resources);
    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "source-assets");

    public AssetBuiltInTests()
    {
        Write("Audio/1000.wav", AssetTestFiles.Wav(0.25));
        Write("Json/cfPlant.json", AssetTestFiles.Text("{\"cfPlant\":[]}"));
        Write("Image/common/icon/bj_male.png", AssetTestFiles.Png(6, 3));
        // The companion file overrides the pivot of the picture whose full name it extends.
        Write("Image/common/icon/bj_male.png.sprite", AssetTestFiles.Text("{\"pivot\":[0.0,0.5]}"));
        Write("velk/Load.lua.txt", AssetTestFiles.Text("print(1)"));
    }

    public void Dispose()
    {
        world.Dispose();
        // Recursive, since the folder still holds the files written by the constructor.
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_source_folder_serves_every_kind_and_a_sound_path_finds_the_wav_beside_its_mp3_name()
    {
        world.Manager.editorLoader = new EditorAssetLoader(folder);

        AudioClip? click = world.Manager.LoadAsset<AudioClip>(GameConfigs.GetAudioAtlasPath("1000"));
        Sprite? male = world.Manager.LoadAsset<Sprite>(GameConfigs.GetSprite("common/icon/bj_male"));
        TextFile? lua = world.Manager.LoadAsset<TextFile>(GameConfigs.GetLua("Load.lua"));

        Assert.Equal(0.25, click?.Length);
        // The fallbacks 0 and -1 differ from the expected 6 and 0, so a sprite that failed to load
        // cannot pass.
        Assert.Equal((6f, 0f), (male?.Width ?? 0, male?.Pivot.X ?? -1));
        Assert.Equal("print(1)", lua?.Text);
        // The cache key is the path asked for, not the name of the wav that was found.
        Assert.NotNull(world.Manager.queryCache(GameConfigs.GetAudioAtlasPath("1000")));
    }

    /// <summary>
    /// One path climbs out by its dots, one is absolute, and one stays inside but names no file;
    /// all end in null, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameRes/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Assets/GameRes/Json/nothing.json")]
    public void Paths_outside_the_folder_or_without_a_file_give_nothing(string path)
    {
        world.Manager.editorLoader = new EditorAssetLoader(folder);
        Assert.Null(world.Manager.LoadAsset<byte[]>(path));
    }

    [Fact]
    public void Without_a_source_folder_nothing_loads_and_the_asynchronous_load_is_not_there()
    {
        var device = new EditorAssetLoader(null);
        world.Manager.editorLoader = device;

        Assert.Null(world.Manager.LoadAsset<TextFile>(GameConfigs.GetJson("cfPlant")));
        // The synchronous load answers null, while the asynchronous one throws at the call, before
        // any callback.
        Assert.Throws<NotImplementedException>(() => device.LoadAssetAsync<TextFile>(GameConfigs.GetJson("cfPlant"), _ => { }));
    }

    [Fact]
    public void The_start_order_mode_finds_the_source_tree_assets()
    {
        world.Manager.InitMode(AssetLoadMode.Resources, 10, 9);
        string? found = ((EditorAssetLoader)world.Manager.editorLoader!).SourceFolder;
        Assert.NotNull(found);
        Assert.True(File.Exists(Path.Combine(found, "Json", "cfPlant.json")));
    }

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(folder, relative);
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
