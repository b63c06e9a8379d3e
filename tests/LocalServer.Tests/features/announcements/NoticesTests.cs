/*
 * Checks the notice list and the announcement counters over a client connection that never signs
 * in. The test sets the picture host and counters on the server before starting it, then reads the
 * list once normally and once after switching it to fail. The counters are asked for last, to show
 * that the switch affects the list alone.
 */
namespace Obrinax.LocalServer.Tests;

public sealed class NoticesTests
{
    [Fact]
    public async Task Three_notices_point_at_the_storage_host_and_a_failing_list_leaves_the_counters()
    {
        using var server = new GameServer();
        // The base address ends in a slash, and the expected picture addresses show the path
        // joined to it without a second one.
        server.Notices.PictureBaseUrl = "http://127.0.0.1:5555/";
        server.Notices.SetCounters(12, 3000);
        server.Start();
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.GetNotices, new csGetNotices());
        scGetNotices list = await client.ReadAsync(EMProtoID.GetNotices, scGetNotices.Parser);
        Assert.Equal(EMRes.Succsess, list.Res);
        Assert.Equal(["http://127.0.0.1:5555/Notice/notice1.png", "http://127.0.0.1:5555/Notice/notice2.png", "http://127.0.0.1:5555/Notice/notice3.png"], list.Notices.Select(n => n.PictureUrl));
        Assert.All(list.Notices, n => Assert.NotEmpty(n.Title));

        server.Notices.SetFailing(true);
        client.Send(EMProtoID.GetNotices, new csGetNotices());
        scGetNotices failed = await client.ReadAsync(EMProtoID.GetNotices, scGetNotices.Parser);
        Assert.Equal(EMRes.Fail, failed.Res);
        Assert.Empty(failed.Notices);

        client.Send(EMProtoID.Announcement, new csAnnouncement());
        scAnnouncement counters = await client.ReadAsync(EMProtoID.Announcement, scAnnouncement.Parser);
        Assert.Equal((12, 3000), (counters.People, counters.MaxGole));
    }
}
