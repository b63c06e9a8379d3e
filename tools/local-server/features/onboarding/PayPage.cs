using System.Globalization;
using System.Net;
using System.Text;
using System.Web;
using Obrinax.LoopbackHttp;

namespace Obrinax.LocalServer;

/// <summary>
/// The stand-in payment page on 127.0.0.1: GET /Pay with <c>uuid</c>, <c>type</c> and <c>payType</c> shows
/// the order with two links, /Pay/Confirm and /Pay/Cancel (same query), which settle the player's first
/// payment on the game server. A request for an unknown player, another type or pay type is a 400 that
/// settles nothing. A <c>type</c> that is a dog offer on sale pays for that dog instead. What the page
/// repeats from the query is escaped.
/// </summary>
public sealed class PayPage : IDisposable
{
    public const string PayPath = "/Pay";
    public const string ConfirmPath = "/Pay/Confirm";
    public const string CancelPath = "/Pay/Cancel";

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly OnboardingControls onboarding;
    private readonly ShopControls shop;
    private readonly LoopbackHttpServer http;

    public PayPage(GameServer server, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(server);
        onboarding = server.Onboarding;
        shop = server.Shop;
        http = new LoopbackHttpServer(null, port);
        http.Route(PayPath, (request, stream, token) => AnswerAsync(request, stream, null, token));
        http.Route(ConfirmPath, (request, stream, token) => AnswerAsync(request, stream, true, token));
        http.Route(CancelPath, (request, stream, token) => AnswerAsync(request, stream, false, token));
    }

    /// <summary>The page's base address (the client's <c>payHost</c>), without a trailing "/".</summary>
    public string BaseUrl => http.BaseUrl;

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Requests => http.Requests;

    public void Dispose() => http.Dispose();

    private async Task AnswerAsync(HttpRequestHead request, Stream stream, bool? settle, CancellationToken token)
    {
        int query = request.Target.IndexOf('?', StringComparison.Ordinal);
        var values = HttpUtility.ParseQueryString(query < 0 ? string.Empty : request.Target[(query + 1)..], Utf8);
        string uuid = values["uuid"] ?? string.Empty;
        string type = values["type"] ?? string.Empty;
        string payType = values["payType"] ?? string.Empty;
        int dogOffer = int.TryParse(type, NumberStyles.None, CultureInfo.InvariantCulture, out int offer) && shop.IsOpenDogOffer(offer) ? offer : 0;
        bool good = request.Method == "GET"
            && values.GetValues("uuid") is { Length: 1 }
            && onboarding.IsPlayer(uuid)
            && (type == OnboardingRules.OnboardingPayType.ToString(CultureInfo.InvariantCulture) || dogOffer != 0)
            && int.TryParse(payType, NumberStyles.None, CultureInfo.InvariantCulture, out int pay) && OnboardingRules.IsPayType(pay);
        if (!good)
        {
            await LoopbackHttpServer.SendAsync(stream, 400, Utf8.GetBytes(Page("订单无效", "这个支付地址不对：" + Escape(uuid), null)), "text/html; charset=utf-8", token).ConfigureAwait(false);
            return;
        }

        string body;
        if (settle is { } paid)
        {
            if (dogOffer != 0)
            {
                // A dog that is not paid for leaves everything as it was.
                if (paid)
                {
                    shop.ConfirmDog(uuid, dogOffer);
                }

                body = Page(paid ? "支付完成" : "支付已取消", paid ? "看门狗已到账，请回到游戏。" : "没有扣款，请回到游戏。", null);
            }
            else
            {
                if (paid)
                {
                    onboarding.Confirm(uuid);
                }
                else
                {
                    onboarding.Cancel(uuid);
                }

                body = Page(paid ? "支付完成" : "支付已取消", paid ? "首充已到账，请回到游戏。" : "没有扣款，请回到游戏。", null);
            }
        }
        else
        {
            string links = "?uuid=" + Uri.EscapeDataString(uuid) + "&type=" + type + "&payType=" + payType;
            string way = payType == "30" ? "微信" : "支付宝";
            body = dogOffer != 0 && shop.DogOffer(dogOffer) is { } dog
                ? Page("看门狗订单", "玩家 " + Escape(uuid) + " 购买" + Escape(dog.Name) + "，" + way + "支付 " + dog.Buy2.ToString(CultureInfo.InvariantCulture) + " 元。", links)
                : Page("首充订单", "玩家 " + Escape(uuid) + " 的首充礼包，" + way + "支付 6 元。", links);
        }

        await LoopbackHttpServer.SendAsync(stream, 200, Utf8.GetBytes(body), "text/html; charset=utf-8", token).ConfigureAwait(false);
    }

    private static string Escape(string text) => WebUtility.HtmlEncode(text);

    // A plain page: a title, one line, and the two links when the order is still open.
    private static string Page(string title, string line, string? links)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(title).Append("</title></head><body>");
        html.Append("<h1>").Append(title).Append("</h1><p>").Append(line).Append("</p>");
        if (links is not null)
        {
            html.Append("<p><a id=\"confirm\" href=\"").Append(Escape(ConfirmPath + links)).Append("\">确认支付</a> ");
            html.Append("<a id=\"cancel\" href=\"").Append(Escape(CancelPath + links)).Append("\">取消支付</a></p>");
        }

        return html.Append("</body></html>").ToString();
    }
}
