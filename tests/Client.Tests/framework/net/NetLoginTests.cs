/*
 * Tests what the client does with the answer to a login request: a record is handed on through the
 * LoginSucc event, and an answer without one raises no event and only logs. The constructor starts
 * the client against the local server and collects the event's arguments in signedIn, which the
 * tests then inspect.
 */
using Obrinax.Engine;

namespace Obrinax.Client.Tests;

public sealed class NetLoginTests : IDisposable
{
    private const string OpenId = "wx-secret-openid-42";
    private readonly NetRig rig = new();
    private readonly List<object?> signedIn = [];

    public NetLoginTests()
    {
        rig.StartClient();
        EventManager.Ins.AddCListener(CMsgKey.LoginSucc, signedIn.Add);
    }

    public void Dispose() => rig.Dispose();

    private static csLogin Login() => new() { Status = csLogin.Types.STATUS.User, WxInfo = new WxInfo { Openid = OpenId }, Version = AppConst.appVersion };

    [Fact]
    public void A_successful_login_hands_on_the_whole_record_and_logs_it_without_the_openid()
    {
        EventManager.Ins.SendSMsg(EMProtoID.Login, Login());
        Assert.True(rig.Pump(() => signedIn.Count == 1));

        var user = Assert.IsType<UserData>(signedIn[0]);
        Assert.Equal(OpenId, user.Openid);
        // The line names the player, but the openid must stay out of the entire log, although the
        // event's record carries it.
        string line = Assert.Single(rig.Lines, l => l.StartsWith("登录成功:", StringComparison.Ordinal));
        Assert.Contains("本地农场主", line, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(OpenId, StringComparison.Ordinal));
    }

    /// <summary>
    /// A refusal is an ordinary outcome and logged as such; success without a record breaks the
    /// protocol and is logged as an error.
    /// </summary>
    public static TheoryData<string, scLogin, string, LogType> Refusals => new()
    {
        { "refused by the server", new scLogin { Res = EMRes.Fail, ErroCode = "服务器维护中" }, "登录失败:服务器维护中", LogType.Log },
        { "success without a record", new scLogin { Res = EMRes.Succsess, HeartTime = 5000 }, "登录返回成功但没有玩家数据，忽略", LogType.Error },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_login_answer_without_a_usable_record_raises_nothing(string name, scLogin answer, string line, LogType type)
    {
        _ = name;
        // Replaces the server's answer, so it has to be set before the request goes out.
        rig.Server.SetAnswer(EMProtoID.Login, answer);

        EventManager.Ins.SendSMsg(EMProtoID.Login, Login());
        // Waiting for the log line means the answer has been handled by the time signedIn is
        // checked for being empty.
        Assert.True(rig.Pump(() => rig.Lines.Contains(line)));

        Assert.Contains(rig.Log.Entries, e => e.Text == line && e.Type == type);
        Assert.Empty(signedIn);
        Assert.True(rig.Net.IsConnected);
    }
}
