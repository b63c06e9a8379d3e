/*
 * Tests how accounts and login answers are made without starting a server. The rules object is
 * registered as a slice factory on the accounts, so opening an openid for the first time builds
 * its player record from the scripted one. The copy tests guard that records handed in or out
 * cannot be changed from outside.
 */
namespace Obrinax.LocalServer.Tests;

/// <summary>The rules of new accounts, as plain code.</summary>
public sealed class SigninRulesTests
{
    // Account number, the scripted uuid, the avatar base: the ids and the avatar a new account gets.
    public static TheoryData<int, string, string, int, string, string> NewAccounts => new()
    {
        { 0, "100001", "http://127.0.0.1:9/", 10001, "100001", "http://127.0.0.1:9/Avatar/head1.png" },
        { 3, "100001", "http://127.0.0.1:9", 10004, "100004", "http://127.0.0.1:9/Avatar/head4.png" },
        { 4, "100001", "http://127.0.0.1:9", 10005, "100005", "http://127.0.0.1:9/Avatar/head1.png" },
        { 1, "U42", "", 10002, "U42", "" },
        { 2, "-5", "", 10003, "-5", "" },
    };

    /// <summary>
    /// With three accounts before it, the new one gets uid 10001 + 3 = 10004, uuid 100001 + 3 =
    /// 100004 and picture 4; with four before it the pictures start again at 1. The uuids U42 and
    /// -5 are taken over unchanged, and an empty avatar base gives an empty address.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewAccounts))]
    public void A_new_account_takes_ids_of_its_own_and_an_avatar_of_the_storage_host(
        int number, string scriptedUuid, string avatarBase, int uid, string uuid, string headUrl)
    {
        var accounts = new Accounts();
        var rules = new SigninRules { AvatarBaseUrl = avatarBase };
        UserData scripted = SigninRules.DefaultPlayer();
        scripted.Uuid = scriptedUuid;
        // The setter takes a copy, so the scripted record has to be complete before this line.
        rules.Scripted = scripted;
        accounts.AddSlice(rules.NewPlayer);
        // Uses up the earlier account numbers, so that the account opened next has the number of
        // the row.
        for (int i = 0; i < number; i++)
        {
            accounts.Open("o-" + i);
        }

        UserData record = accounts.Open("o-new").Slice<PlayerSlice>().Record;

        Assert.Equal(("o-new", uid, uuid, headUrl), (record.Openid, record.UId, record.Uuid, record.HeadUrl));
        Assert.Equal((scripted.NickName, scripted.Gold, scripted.Guide), (record.NickName, record.Gold, record.Guide));
    }

    [Fact]
    public void The_scripted_record_is_kept_as_a_copy_both_ways()
    {
        var rules = new SigninRules();
        UserData given = SigninRules.DefaultPlayer();
        rules.Scripted = given;
        given.NickName = "changed after";
        // Changes only the copy this read returned.
        rules.Scripted.NickName = "changed on a read";

        Assert.Equal(SigninRules.DefaultPlayer().NickName, rules.Scripted.NickName);
    }

    [Theory]
    [InlineData("o-abc", "o-abc")]
    [InlineData("", "local-openid")]
    public void An_empty_login_openid_signs_in_as_the_scripted_player(string sent, string account)
    {
        Assert.Equal(account, new SigninRules().AccountOf(sent));
    }

    [Fact]
    public void Only_an_account_may_reconnect_and_a_login_answers_a_copy_of_its_record()
    {
        var accounts = new Accounts();
        var rules = new SigninRules();
        accounts.AddSlice(rules.NewPlayer);
        Account account = accounts.Open("o-abc");

        scLogin login = SigninRules.Login(account.Slice<PlayerSlice>());
        // Changes the answer only; the account's record must still hold 100 below.
        login.User.Gold = "0";

        Assert.Equal((EMRes.Succsess, SigninRules.HeartTimeMs), (login.Res, login.HeartTime));
        Assert.Equal("100", account.Slice<PlayerSlice>().Record.Gold);
        Assert.Equal(EMRes.Succsess, SigninRules.Reconnect(account).Res);
        // Null stands for an openid without an account.
        Assert.Equal((EMRes.Fail, SigninRules.ReconnectRefused), (SigninRules.Reconnect(null).Res, SigninRules.Reconnect(null).ErroCode));
    }
}
