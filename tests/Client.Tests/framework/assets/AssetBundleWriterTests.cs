/*
 * Tests the writer of bundles and of their manifest without loading any asset. Dependency graphs
 * are written as short texts, which Graph turns into dictionaries for both the input and the
 * expected result. The manifest test checks the computed lists first, then writes a real manifest
 * file, reads its index back and compares again, so that writer and reader agree.
 */
namespace Obrinax.Client.Tests;

public sealed class AssetBundleWriterTests
{
    public AssetBundleWriterTests()
    {
        TestEnv.Ensure();
    }

    // Direct dependencies as "bundle:dep,dep;bundle:..." and the full lists the manifest must hold.
    [Theory]
    [InlineData("a:b;b:c;c:", "a:c,b;b:c;c:")]
    [InlineData("a:c,b;b:d;c:d;d:", "a:d,b,c;b:d;c:d;d:")]
    [InlineData("a:b;b:a", "a:b;b:a")]
    [InlineData("a:a", "a:")]
    public void The_manifest_lists_all_dependencies_those_needed_first(string direct, string all)
    {
        // For a:c,b with b:d and c:d the list of a is d,b,c: d comes first because both others
        // need it, appears once, and b precedes c although written after it. A cycle ends, and a
        // bundle is not listed under itself.
        IReadOnlyDictionary<string, IReadOnlyList<string>> result = BundleWriter.AllDependencies(Graph(direct));
        Assert.Equal(Graph(all).ToDictionary(), result.ToDictionary());

        // And that is what the loader reads back.
        BundleIndex? index = BundleIndex.Parse(ManifestIndexBytes(Graph(direct)), "test");
        Assert.NotNull(index);
        // Asks in upper case, so the lookup must ignore case.
        Assert.All(result, kv => Assert.Equal(kv.Value, index.DependenciesOf(kv.Key.ToUpperInvariant())));
    }

    [Fact]
    public void The_same_files_in_any_order_and_case_give_the_same_bytes()
    {
        byte[] one = BundleWriter.Bundle([new("B.png", [1, 2]), new("a.json", [3])]);
        byte[] two = BundleWriter.Bundle([new("a.json", [3]), new("b.png", [1, 2])]);
        Assert.Equal(one, two);
    }

    /// <summary>
    /// Refused are a name with a folder, two names that differ only in case, and the parent
    /// folder's name.
    /// </summary>
    [Theory]
    [InlineData("sub/x.png", "y.png")]
    [InlineData("X.png", "x.png")]
    [InlineData("..", "y.png")]
    public void Names_a_bundle_cannot_hold_are_refused(string first, string second) =>
        Assert.Throws<ArgumentException>(() => BundleWriter.Bundle([new(first, [1]), new(second, [2])]));

    /// <summary>
    /// Graph("a:b") has no entry for b; a bundle without dependencies has to be present with an
    /// empty list, as in "a:b;b:".
    /// </summary>
    [Fact]
    public void A_dependency_on_no_bundle_is_refused() =>
        Assert.Throws<ArgumentException>(() => BundleWriter.AllDependencies(Graph("a:b")));

    // "a:b,c;b:" → { a.olvan3d: [b.olvan3d, c.olvan3d], b.olvan3d: [] }
    private static Dictionary<string, IReadOnlyList<string>> Graph(string text) =>
        text.Split(';').Select(p => p.Split(':')).ToDictionary(
            p => p[0] + BundleWriter.BundleExtension,
            p => (IReadOnlyList<string>)[.. p[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(d => d + BundleWriter.BundleExtension)]);

    private static byte[] ManifestIndexBytes(Dictionary<string, IReadOnlyList<string>> direct)
    {
        // A fresh name per call keeps cases from meeting on the same file.
        string path = Path.Combine(TestEnv.PersistentPath, "manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleWriter.WriteManifest(path, direct);
            using BundleFile bundle = BundleFile.Open(path)!;
            return bundle.ReadFile(BundleIndex.FileName)!;
        }
        finally
        {
            // The bundle is closed on leaving the try block, before this runs, so the file is no
            // longer held open.
            File.Delete(path);
        }
    }
}
