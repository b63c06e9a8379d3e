/*
 * Tests the file, path, deep-copy and serialisation helpers. The file tests work on real files:
 * the constructor creates a temporary folder, Touch fills it with small trees, and Dispose deletes
 * it with its contents. Touch derives each file's text from its path, so a copied file can be
 * recognised by what it contains.
 */
namespace Obrinax.Client.Tests;

public sealed class UtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part gives every case a folder
    /// of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ObrinaxUtil-" + Guid.NewGuid().ToString("N"));

    public UtilityTests()
    {
        TestEnv.Ensure();
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Text_appends_in_order_and_reads_back_without_separators()
    {
        string file = Path.Combine(dir, "a.txt");
        Assert.Null(FileHelper.ReadText(file));

        FileHelper.WriteText(file, "第一\n");
        FileHelper.WriteText(file, "second");
        Assert.Equal("第一\nsecond", File.ReadAllText(file));
        // ReadText joins the lines without their breaks, so what was written can't be recovered
        // from it exactly. It returns null both for a missing file and for an empty one.
        Assert.Equal("第一second", FileHelper.ReadText(file));

        File.WriteAllText(file, string.Empty);
        Assert.Null(FileHelper.ReadText(file));
    }

    /// <summary>
    /// The third value changes its meaning with the rule: unused, a root folder, or the text to
    /// search for. NormalizePath turns each backslash into a slash and keeps doubles.
    /// GetAssetBundleNameWithPath removes only the leading root, so a later "win" stays.
    /// GetRelativePath keeps the root's last folder in its result, while GetAbsolutelyPath replaces
    /// that folder.
    /// </summary>
    [Theory]
    [InlineData("NormalizePath", @"a\b/c\\d", "", "a/b/c//d")]
    [InlineData("GetAssetBundleNameWithPath", @"D:\store\win\image\common\x", "D:/store/win", "image/common/x")]
    [InlineData("GetAssetBundleNameWithPath", "/p/win/win/a", "/p/win", "win/a")]
    [InlineData("GetRelativePath", @"C:\proj\Assets\GameRes\a.png", "C:/proj/Assets", "Assets/GameRes/a.png")]
    [InlineData("GetAbsolutelyPath", @"GameRes\a.png", "C:/proj/Assets", "C:/proj/GameRes/a.png")]
    [InlineData("ReplaceFirst", "abab", "ab", "xab")]
    [InlineData("ReplaceFirst", "abc", "zz", "abc")]
    public void Path_text_rules(string rule, string input, string root, string expected)
    {
        // ReplaceFirst is the fallback arm, so a misspelt rule name in the data would run it
        // without complaint.
        string result = rule switch
        {
            "NormalizePath" => PathUtils.NormalizePath(input),
            "GetAssetBundleNameWithPath" => PathUtils.GetAssetBundleNameWithPath(input, root),
            "GetRelativePath" => PathUtils.GetRelativePath(input, root),
            "GetAbsolutelyPath" => PathUtils.GetAbsolutelyPath(input, root),
            _ => PathUtils.ReplaceFirst(input, root, "x"),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void File_listing_puts_sub_folders_first_and_leaves_meta_files_out()
    {
        Touch("top.txt", "top.txt.meta", "sub/inner.png", "sub/deeper/deep.json", "sub/deeper/deep.json.meta");
        // The link leads back to the top folder; a listing that followed it would go round in
        // circles and report files more than once.
        Directory.CreateSymbolicLink(Path.Combine(dir, "sub", "loop"), dir);

        // Cuts off the normalised root and the slash after it, which is the + 1, leaving paths
        // that don't depend on the temporary folder.
        var names = PathUtils.GetFilesPath(dir).ConvertAll(p => p[(PathUtils.NormalizePath(dir).Length + 1)..]);
        Assert.Equal(["sub/deeper/deep.json", "sub/inner.png", "top.txt"], names);

        var all = new List<string>();
        FileHelper.GetAllFiles(all, dir);
        // GetAllFiles does not filter: the five are all the touched files, including both meta
        // files.
        Assert.Equal(5, all.Count);
    }

    [Fact]
    public void Copy_refuses_its_own_inside_but_not_a_sibling_with_a_longer_name()
    {
        Touch("src/a.txt", "src/sub/b.txt");
        string src = Path.Combine(dir, "src");

        // The different case is deliberate: the check for a target inside the source ignores case,
        // even where the file system would treat SRC as another folder.
        var e = Assert.Throws<IOException>(() => FileHelper.CopyDirectory(src, Path.Combine(dir, "SRC", "inner")));
        Assert.Equal("父目录不能拷贝到子目录！", e.Message);
        Assert.Throws<IOException>(() => FileHelper.CopyDirectory(src, src + "/"));

        using var log = new LogCapture();
        // "srcCopy" begins with "src", so a bare prefix comparison would wrongly refuse it; the
        // check has to respect the folder boundary.
        string sibling = Path.Combine(dir, "srcCopy");
        FileHelper.CopyDirectory(src, sibling);
        Assert.Equal("sub-b", File.ReadAllText(Path.Combine(sibling, "sub", "b.txt")));
        Assert.Contains(log.Entries, l => l.Type == Engine.LogType.Error && l.Text == "拷贝资源" + Path.Combine(src, "a.txt"));
        Assert.Contains(log.Entries, l => l.Type == Engine.LogType.Error && l.Text == "拷贝文件夹" + Path.Combine(src, "sub"));

        // A missing source is passed over without an exception, and the target is not created.
        FileHelper.CopyDirectory(Path.Combine(dir, "missing"), Path.Combine(dir, "never"));
        Assert.False(Directory.Exists(Path.Combine(dir, "never")));
    }

    [Fact]
    public void Clean_empties_a_folder_and_keeps_it_without_following_links()
    {
        Touch("clean/a.txt", "clean/sub/b.txt", "keep/precious.txt");
        // Cleaning must remove the link itself; going through it would delete precious.txt in a
        // folder that was never named.
        Directory.CreateSymbolicLink(Path.Combine(dir, "clean", "link"), Path.Combine(dir, "keep"));

        FileHelper.CleanDirectory(Path.Combine(dir, "clean"));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "clean")));
        Assert.True(File.Exists(Path.Combine(dir, "keep", "precious.txt")));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData(@"C:\x", "C")]
    public void Drive_name_is_the_first_character(string? path, string? expected) => Assert.Equal(expected, FileHelper.GetDriveName(path));

    /// <summary>
    /// Holds one member of each kind the copier has to tell apart: text, array, reference, list and
    /// delegate.
    /// </summary>
    public sealed class Node
    {
        public string Name = string.Empty;
        public int[] Values = [];
        public Node? Next;
        public List<Node> Children = [];
        public Action? Hook;
    }

    [Fact]
    public void Deep_copy_copies_the_graph_once_even_through_a_cycle()
    {
        var root = new Node { Name = "root", Values = [1, 2], Hook = () => { } };
        // Root and child point at each other, and the child is also in the list. The copier
        // therefore has to remember what it has copied, or it would never finish, or would make
        // two copies of the child.
        var child = new Node { Name = "child", Next = root };
        root.Next = child;
        root.Children.Add(child);

        Node copy = GameUtil.DeepCopy(root);
        Assert.NotSame(root, copy);
        Assert.NotSame(root.Values, copy.Values);
        Assert.Equal([1, 2], copy.Values);
        Assert.NotSame(child, copy.Next);
        Assert.Equal("child", copy.Next!.Name);
        Assert.Same(copy, copy.Next.Next);
        Assert.Same(copy.Next, Assert.Single(copy.Children));
        // Delegates are not carried over; the copy gets null.
        Assert.Null(copy.Hook);

        Assert.Equal("text", GameUtil.DeepCopy("text"));
        Assert.Equal(42, GameUtil.DeepCopy(42));
    }

    [Fact]
    public void Serialized_objects_come_back_as_their_named_type()
    {
        var node = new Dictionary<string, int[]> { ["a"] = [1, 2] };
        Assert.Equal(node, SerializeUtil.decoder<Dictionary<string, int[]>>(SerializeUtil.encode(node)));
    }

    private void Touch(params string[] files)
    {
        foreach (string f in files)
        {
            string path = Path.Combine(dir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The text is the path with dashes, without "src-" and ".txt": "src/sub/b.txt" becomes
            // "sub-b".
            File.WriteAllText(path, f.Replace('/', '-').Replace("src-", string.Empty, StringComparison.Ordinal).Replace(".txt", string.Empty, StringComparison.Ordinal));
        }
    }
}
