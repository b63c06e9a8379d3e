using Obrinax.ArtMaker;

namespace Obrinax.AssetBuilder.Tests;

public sealed class ArtMakerTests
{
    [Fact]
    public void Drawing_twice_gives_the_same_files_and_bytes()
    {
        IReadOnlyList<KeyValuePair<string, byte[]>> first = ArtBook.DrawAll();
        IReadOnlyList<KeyValuePair<string, byte[]>> second = ArtBook.DrawAll();

        Assert.Equal(first.Select(f => f.Key), second.Select(f => f.Key));
        Assert.All(first.Zip(second), pair => Assert.True(pair.First.Value.AsSpan().SequenceEqual(pair.Second.Value), pair.First.Key + " differs"));
    }
}
