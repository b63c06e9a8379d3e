namespace Obrinax.Client.Tests;

public sealed class SingletonTests
{
    private sealed class PlainProbe : Singleton<PlainProbe>
    {
        private PlainProbe()
        {
        }
    }

    [Fact]
    public void First_use_creates_through_the_hidden_constructor_and_logs_once()
    {
        using var log = new LogCapture();
        PlainProbe.Ins.Destroy();
        int before = log.Texts.Count(t => t == "单例初始化->PlainProbe");

        PlainProbe first = PlainProbe.Ins;
        Assert.Same(first, PlainProbe.Ins);
        Assert.Equal(before + 1, log.Texts.Count(t => t == "单例初始化->PlainProbe"));

        first.Destroy();
        Assert.NotSame(first, PlainProbe.Ins);
    }
}
