/*
 * Builds stores from a small source folder and checks what lands on disk: the tree of files, the
 * entries of each bundle, the manifest and the hash list. Output goes to paths below the test's
 * scratch folder, and TestFiles.Snapshot reads it back as relative paths with their bytes. The
 * client's own readers, BundleFile, BundleIndex and ResUpdateRules, are used on the result, so
 * builder and client are held to one format. Further tests build repeatedly into the same output
 * to check stable bytes and the treatment of leftovers.
 */
using System.Security.Cryptography;
using System.Text;
using Obrinax.Client;

namespace Obrinax.AssetBuilder.Tests;

public sealed class StoreLayoutTests : IDisposable
{
    private const string Version = "versions2.3.29";

    private readonly Scratch scratch = new();
    private readonly SourceFolder source;

    public StoreLayoutTests() => source = new SourceFolder(scratch.Sub("src"));

    /// <summary>
    /// The folder that holds the bundles, the manifest and the list; AppVersion.txt lies two levels
    /// above it, directly in the output.
    /// </summary>
    private string Store(string output) => output + "/" + Version + "/win";

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void The_tree_holds_the_version_text_and_one_lower_case_bundle_per_folder_beside_the_manifest_and_the_list()
    {
        string output = scratch.Sub("out");
        StoreReport report = StoreBuilder.Build(source.Root, output, Version);

        // Snapshot sorts its keys by ordinal value, so the expected list must be in that order
        // too: "common.olvan3d" precedes "common/icon.olvan3d" because "." sorts before "/".
        Assert.Equal(
            [
                "AppVersion.txt",
                Version + "/win/audio.olvan3d",
                Version + "/win/image/common.olvan3d",
                Version + "/win/image/common/icon.olvan3d",
                Version + "/win/json.olvan3d",
                Version + "/win/velk.olvan3d",
                Version + "/win/version.txt",
                Version + "/win/win",
                Version + "/win/zembras.olvan3d",
            ],
            TestFiles.Snapshot(output).Keys);
        Assert.Equal(Version, ResUpdateRules.CleanVersion(File.ReadAllText(output + "/AppVersion.txt")));

        // Each asset under its own name, lower case, beside its import data; the script keeps its ".lua" stem.
        var expected = new Dictionary<string, string[]>
        {
            ["audio.olvan3d"] = ["1000.wav"],
            ["image/common.olvan3d"] = ["panel.png", "panel.png.sprite"],
            ["image/common/icon.olvan3d"] = ["bj_male.png", "bj_male.png.sprite"],
            ["json.olvan3d"] = ["cfplant.json"],
            ["velk.olvan3d"] = ["load.lua.txt"],
            ["zembras.olvan3d"] = ["iconview.zembra"],
        };
        foreach ((string bundle, string[] entries) in expected)
        {
            using BundleFile opened = BundleFile.Open(Store(output) + "/" + bundle)!;
            // Entries are sorted before the comparison, so their order inside the bundle is not
            // part of this check, but a missing or extra entry fails it.
            Assert.Equal(entries, opened.FileNames.Order(StringComparer.Ordinal));
        }

        using BundleFile manifestBundle = BundleFile.Open(Store(output) + "/win")!;
        // The manifest is itself a bundle without an extension, named "win" inside the folder
        // "win"; it does not list itself.
        BundleIndex manifest = BundleIndex.Read(manifestBundle)!;
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), manifest.Bundles.Order(StringComparer.Ordinal));
        // IconView names a sprite from another bundle, yet no dependency is recorded for it.
        Assert.All(manifest.Bundles, b => Assert.Empty(manifest.DependenciesOf(b)));

        // The stray file in the root is reported, not stored.
        Assert.Contains(report.Notes, n => n.StartsWith("README.md: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_list_names_every_store_file_once_with_the_sha256_of_its_bytes()
    {
        string output = scratch.Sub("out");
        StoreBuilder.Build(source.Root, output, Version);

        byte[] listBytes = File.ReadAllBytes(Store(output) + "/version.txt");
        // A byte-order mark would become part of the first line and so of the first file name.
        Assert.False(listBytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        string list = Encoding.UTF8.GetString(listBytes);
        Assert.EndsWith("\n", list, StringComparison.Ordinal);
        // The final newline is cut off first; otherwise Split would yield an empty last line with
        // no second field, and f[1] would throw.
        string[] lines = list[..^1].Split('\n');

        // A name listed twice would throw here.
        var listed = lines.Select(l => l.Split(',')).ToDictionary(f => f[0], f => f[1], StringComparer.Ordinal);

        var onDisk = TestFiles.Snapshot(Store(output));
        // The list cannot carry its own hash, so it is the one file in the folder left out of the
        // comparison.
        onDisk.Remove("version.txt");
        // Both sides are in ordinal order, and the added "/" is the same for each name, so it does
        // not disturb the sorting. Equality therefore finds files missing from the list as well as
        // listed files missing on disk.
        Assert.Equal(onDisk.Keys.Select(k => "/" + k), listed.Keys.Order(StringComparer.Ordinal));
        foreach ((string name, byte[] bytes) in onDisk)
        {
            // The hash is compared as text, so its lower-case hexadecimal form is fixed here along
            // with its value.
            Assert.Equal(Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(), listed["/" + name]);
        }

        // The hot update takes each line as it stands and refuses names outside its store.
        var parsed = new Dictionary<string, string>();
        ResUpdateRules.ParseList(list, parsed);
        Assert.Equal(listed, parsed);
        Assert.All(parsed.Keys, n => Assert.True(ResUpdateRules.IsSafeName(n), n));
    }

    [Fact]
    public void Building_unchanged_input_again_gives_the_same_bytes()
    {
        string first = scratch.Sub("first");
        string second = scratch.Sub("second");
        StoreBuilder.Build(source.Root, first, Version);

        // Times on the source and on the output are no part of what is written.
        foreach (string f in Directory.EnumerateFiles(source.Root, "*", SearchOption.AllDirectories))
        {
            // A date unlike the one at the first build makes any file time that leaks into a
            // bundle or the list show up as a byte difference.
            File.SetLastWriteTimeUtc(f, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }

        StoreBuilder.Build(source.Root, second, Version);
        // The third build goes over the first output, so the comparison below covers both a fresh
        // folder and one that already holds a store.
        StoreReport again = StoreBuilder.Build(source.Root, first, Version);

        SortedDictionary<string, byte[]> a = TestFiles.Snapshot(first);
        SortedDictionary<string, byte[]> b = TestFiles.Snapshot(second);
        Assert.Equal(a.Keys, b.Keys);
        Assert.All(a, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(b[kv.Key]), kv.Key + " differs"));
        // Rebuilding in place must recognise its own files, the manifest and the list included,
        // and not report them as leftovers.
        Assert.DoesNotContain(again.Notes, n => n.Contains("not part of this build", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_dropped_from_the_source_leaves_its_old_bundle_unlisted_and_reported()
    {
        string output = scratch.Sub("out");
        StoreBuilder.Build(source.Root, output, Version);
        // The velk folder holds a single script and makes a single bundle, so removing it drops
        // exactly one bundle from the next build.
        Directory.Delete(source.Root + "/velk", true);

        StoreReport report = StoreBuilder.Build(source.Root, output, Version);

        // The leading slash and the trailing comma enclose the whole name field, so part of a
        // longer name cannot match.
        Assert.DoesNotContain("/velk.olvan3d,", File.ReadAllText(Store(output) + "/version.txt"), StringComparison.Ordinal);
        Assert.Contains(report.Notes, n => n.EndsWith("/velk.olvan3d: not part of this build; left as it was", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are an empty text, a space, a parent folder step, a separator in the middle and a
    /// trailing newline, each of which is refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("versions 2.3.29")]
    [InlineData("../versions2.3.29")]
    [InlineData("versions/2.3.29")]
    [InlineData("versions2.3.29\n")]
    public void A_version_text_that_cannot_name_a_folder_is_refused_before_anything_is_written(string version)
    {
        string output = scratch.Sub("out");
        var e = Assert.Throws<AssetBuildException>(() => StoreBuilder.Build(source.Root, output, version));
        Assert.StartsWith("--version ", e.Problems.Single(), StringComparison.Ordinal);
        // Sub joins a path without creating it, so a missing folder proves that the refused build
        // did not even create its output root.
        Assert.False(Directory.Exists(output));
    }
}
