/*
 * Calls each of the three drawing functions twice in one process and compares the results, so
 * output that varies from call to call fails.
 */
using Obrinax.ArtMaker;

namespace Obrinax.AssetBuilder.Tests;

public sealed class ArtMakerTests
{
    public static TheoryData<string> Books => ["sprites", "storage pictures", "figures"];

    [Theory]
    [MemberData(nameof(Books))]
    public void Drawing_twice_gives_the_same_files_and_bytes(string book)
    {
        Func<IReadOnlyList<KeyValuePair<string, byte[]>>> draw = book switch
        {
            "sprites" => ArtBook.DrawAll,
            "figures" => ArtBook.Figures,
            _ => ArtBook.DrawStorage,
        };
        IReadOnlyList<KeyValuePair<string, byte[]>> first = draw();
        IReadOnlyList<KeyValuePair<string, byte[]>> second = draw();

        // Names are compared first, in order, because Zip stops at the shorter list and would hide
        // a file missing from one run.
        Assert.Equal(first.Select(f => f.Key), second.Select(f => f.Key));
        Assert.All(first.Zip(second), pair => Assert.True(pair.First.Value.AsSpan().SequenceEqual(pair.Second.Value), pair.First.Key + " differs"));
    }
}
