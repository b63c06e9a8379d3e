/*
 * Checks that a ProcessState puts process-wide settings back when it is disposed, and that
 * singletons are dropped both when it is made and when it goes. Each row of Settings holds a name,
 * a reader and a change; the theory reads the value, changes it inside the using block and
 * compares again after it. The second test takes one singleton's instance before, inside and after
 * the block.
 */
using Obrinax.Engine.Audio;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class ProcessStateTests
{
    /// <summary>
    /// Private to this class, so ProcessState cannot name it: it is forgotten only if the clearing
    /// reaches singletons in general.
    /// </summary>
    private sealed class LaterManager : Singleton<LaterManager>
    {
    }

    // What a test reads and how it changes it; the keeper must put each one back.
    public static TheoryData<string, Func<object?>, Action> Settings => new()
    {
        { "load mode", () => AppConst.LoadAssetMode, () => AppConst.LoadAssetMode = AppConst.LoadAssetMode == AssetLoadMode.Resources ? AssetLoadMode.AssetBundler : AssetLoadMode.Resources },
        { "version", () => AppConst.appVersion, () => AppConst.appVersion = "versions9.9.9" },
        { "music", () => AppConst.music, () => AppConst.music = !AppConst.music },
        { "deployment settings", () => ClientSettings.Current, () => ClientSettings.Current = new ClientSettings { ServerAddress = "10.0.0.9" } },
        { "connection options", () => NetWorkManager.Options, () => NetWorkManager.Options = new NetOptions { Port = 1 } },
        { "send path of the bus", () => EventManager.NetWrite, () => EventManager.NetWrite = (_, _) => true },
        { "openid of a reconnect", () => ReconnectSources.OpenId, () => ReconnectSources.OpenId = () => "someone" },
        { "payment flag", () => ReconnectSources.PaymentSet, ReconnectSources.SetPayment },
        { "mail log file", () => Log.emailLogPath, () => Log.emailLogPath = "/tmp/elsewhere.txt" },
        { "sound output", () => SoundSource.Output, () => SoundSource.Output = new SilentAudioOutput() },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_setting_changed_by_a_test_is_back_as_the_test_found_it(string what, Func<object?> read, Action change)
    {
        object? found = read();
        using (new ProcessState())
        {
            change();
            // Without this check a change that left an equal value would pass below even if
            // nothing was put back.
            Assert.False(Equals(found, read()), what + " did not change");
        }

        Assert.True(Equals(found, read()), what + " was not put back");
    }

    [Fact]
    public void Managers_are_forgotten_on_the_way_in_and_on_the_way_out()
    {
        LaterManager before = LaterManager.Ins;
        LaterManager inside;
        using (new ProcessState())
        {
            inside = LaterManager.Ins;
            Assert.NotSame(before, inside);
        }

        // Unlike a setting, a manager is not restored: the instance after the block is neither of
        // the earlier two.
        Assert.NotSame(inside, LaterManager.Ins);
        Assert.NotSame(before, LaterManager.Ins);
    }
}
