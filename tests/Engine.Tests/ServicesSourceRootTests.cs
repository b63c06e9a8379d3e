/*
 * Checks the search for the source tree, which goes from a start folder up through its parents to
 * the nearest one that holds both the solution file and the assets folder. The constructor builds
 * a small set of folders in which some have only one of the two, and each case gives start folders
 * that are tried in order. Dispose removes the folders.
 */
namespace Obrinax.Engine.Tests.Services;

public sealed class ServicesSourceRootTests : IDisposable
{
    // outer/            solution + assets: a whole tree
    //   half/           solution only
    //     deep/down/
    //   assetsonly/     assets only
    // lone/             nothing
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "obrinax-sourceroot-" + Guid.NewGuid().ToString("N"));

    public ServicesSourceRootTests()
    {
        Directory.CreateDirectory(Path.Combine(scratch, "outer", SourceRoot.AssetsFolder));
        // An empty file is enough, since the search depends on its presence.
        File.WriteAllText(Path.Combine(scratch, "outer", SourceRoot.SolutionFile), string.Empty);
        Directory.CreateDirectory(Path.Combine(scratch, "outer", "half", "deep", "down"));
        File.WriteAllText(Path.Combine(scratch, "outer", "half", SourceRoot.SolutionFile), string.Empty);
        Directory.CreateDirectory(Path.Combine(scratch, "outer", "assetsonly", SourceRoot.AssetsFolder));
        Directory.CreateDirectory(Path.Combine(scratch, "lone"));
    }

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Theory]
    [InlineData("outer", "outer")]
    [InlineData("outer/assets", "outer")]
    [InlineData("outer/half/deep/down", "outer")]
    [InlineData("outer/assetsonly", "outer")]
    [InlineData("lone", null)]
    [InlineData("lone|outer/half", "outer")]
    [InlineData("|outer/half/deep", "outer")]
    [InlineData("lone|missing/folder", null)]
    public void The_nearest_folder_holding_both_the_solution_and_the_assets_is_the_tree(string starts, string? tree)
    {
        // An empty entry stays empty, because Path.Combine would turn it into the scratch folder:
        // "|outer/half/deep" gives an empty start, then a real one.
        string[] from = [.. starts.Split('|').Select(s => s.Length == 0 ? s : Path.Combine(scratch, s))];

        Assert.Equal(tree is null ? null : Path.Combine(scratch, tree), SourceRoot.Find(from));
        Assert.Equal(tree is null ? null : Path.Combine(scratch, tree, SourceRoot.AssetsFolder), SourceRoot.FindAssets(from));
    }

    [Fact]
    public void From_the_program_folder_the_tests_find_their_own_tree()
    {
        // With no start given, the tree found must be a parent of the running program's folder.
        string? tree = SourceRoot.Find();

        Assert.NotNull(tree);
        Assert.StartsWith(tree, AppContext.BaseDirectory, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(tree, "engine")));
    }
}
