/*
 * Routes an opened address by its start: one under the prefix is downloaded and shown as a panel,
 * the rest go to the fallback browser. Open starts the Show routine, which waits for the download,
 * has Read pull title, paragraphs and links out with regular expressions, and builds the board and
 * its buttons. A link button closes the panel and starts Follow, which requests the link. Show and
 * Close share Panel, so at most one page is up.
 */
using System.Collections;
using System.Net;
using System.Numerics;
using System.Text.RegularExpressions;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Platform;

/// <summary>
/// The desktop's browser while the stand-in payment page runs on this machine: an address below
/// <see cref="Prefix"/> shows in a panel of the window (the page's title and text, and one button per
/// link it offers, followed over loopback); any other address goes to <see cref="Fallback"/>.
/// </summary>
public sealed partial class PagePanel : Behaviour, IBrowser
{
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);

    private const long MaxPageBytes = 256 * 1024;

    /// <summary>The address start of the pages shown here, such as "http://127.0.0.1:5000/"; empty: none.</summary>
    public string Prefix { get; set; } = string.Empty;

    public IBrowser Fallback { get; set; } = SystemBrowser.Instance;

    /// <summary>The panel while it is up.</summary>
    public SceneObject? Panel { get; private set; }

    /// <summary>
    /// Returns before the page is fetched, so a later download failure reaches only the log, not
    /// the caller.
    /// </summary>
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Prefix.Length == 0 || !address.AbsoluteUri.StartsWith(Prefix, StringComparison.Ordinal))
        {
            Fallback.Open(address);
            return;
        }

        StartRoutine(Show(address));
    }

    // The page's own words, its links as (label, address), nothing else of its markup.
    internal static (string Title, string Text, List<(string Label, string Href)> Links) Read(string html)
    {
        string title = WebUtility.HtmlDecode(Title().Match(html).Groups[1].Value);
        var lines = Paragraph().Matches(html).Select(m => WebUtility.HtmlDecode(Tag().Replace(m.Groups[1].Value, " ").Trim()))
            .Where(l => l.Length > 0 && !Link().IsMatch(l)).ToList();
        // Group 2 is the label and group 1 the href, hence the swap. Decoding turns "?a=1&amp;b=2"
        // into "?a=1&b=2" before the address is resolved.
        var links = Link().Matches(html).Select(m => (WebUtility.HtmlDecode(m.Groups[2].Value), WebUtility.HtmlDecode(m.Groups[1].Value))).ToList();
        // Stripping tags leaves a link's label in its paragraph; dropping lines that contain a
        // label keeps it from showing as both text and button.
        lines.RemoveAll(l => links.Exists(k => l.Contains(k.Item1, StringComparison.Ordinal)));
        return (title, string.Join("\n", lines), links);
    }

    private IEnumerator Show(Uri address)
    {
        using Download page = Download.Get(address.AbsoluteUri, FetchTimeout, MaxPageBytes);
        yield return page;
        // Only an error without a status code stops here; an error that has one still gets its
        // page shown.
        if (page.Error is not null && page.StatusCode == 0)
        {
            EngineLog.Error("payment page not shown: " + page.Error);
            yield break;
        }

        (string title, string text, List<(string Label, string Href)> links) = Read(page.Text);
        // Runs after the download, so a failed fetch leaves the earlier panel up.
        Close();
        SceneObject board = StandInPanel.Create(SceneObject.Transform, "PagePanel", title.Length > 0 ? title : "支付", text, new Vector2(900f, 620f));
        // Create returns the board; its parent, the veil, is kept because destroying that removes
        // both.
        Panel = board.Transform.Parent!.SceneObject;
        // Relative links resolve against the page's address and must pass the same prefix test as
        // Open; others get no button.
        var buttons = links.Where(l => Uri.TryCreate(address, l.Href, out Uri? u) && u.AbsoluteUri.StartsWith(Prefix, StringComparison.Ordinal)).ToList();
        if (buttons.Count == 0)
        {
            // The empty href marks a button that only closes.
            buttons.Add(("关闭", string.Empty));
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            (string label, string href) = buttons[i];
            // Centres the row: two buttons sit at -150 and 150, three at -300, 0 and 300.
            float x = (i - ((buttons.Count - 1) / 2f)) * 300f;
            UiButton button = StandInPanel.Button(board.Transform, "Link" + i, label, new Vector2(x, -200f));
            button.Clicked.AddListener(() =>
            {
                Close();
                if (href.Length > 0)
                {
                    StartRoutine(Follow(new Uri(address, href)));
                }
            });
        }
    }

    /// <summary>
    /// The request is the whole effect; the answer's text is not displayed.
    /// </summary>
    private static IEnumerator Follow(Uri link)
    {
        using Download answer = Download.Get(link.AbsoluteUri, FetchTimeout, MaxPageBytes);
        yield return answer;
        if (answer.Error is not null && answer.StatusCode == 0)
        {
            EngineLog.Error("payment page link not followed: " + answer.Error);
        }
    }

    private void Close()
    {
        if (Panel is { IsDestroyed: false })
        {
            SceneObject.Destroy(Panel);
        }

        Panel = null;
    }

    [GeneratedRegex("<title>(.*?)</title>", RegexOptions.Singleline)]
    private static partial Regex Title();

    [GeneratedRegex("<p>(.*?)</p>", RegexOptions.Singleline)]
    private static partial Regex Paragraph();

    [GeneratedRegex("<a [^>]*href=\"([^\"]*)\"[^>]*>(.*?)</a>", RegexOptions.Singleline)]
    private static partial Regex Link();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();
}
