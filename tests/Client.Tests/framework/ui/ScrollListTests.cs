/*
 * Builds a scroll view, its content and a hidden row template by hand, then checks which records
 * the list places, fills and recycles. The sizes set in the constructor give the numbers used
 * below: 540 units of view over 90 units a row make a band of six. Fill notes the records in call
 * order, while Placed reads the ones that rows hold now, so a test can tell a refill from a row
 * that merely stayed.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

/// <summary>The record list in a scroll view six rows tall, scrolled by dragging through the real input routing.</summary>
public sealed class ScrollListTests : IDisposable
{
    private readonly WindowRig rig = new();
    private readonly ScrollRectCom list;
    private readonly UiRect content;
    /// <summary>
    /// Keeps repeats and call order, and grows over several SetRecords calls unless a test clears
    /// it.
    /// </summary>
    private readonly List<int> filled = [];

    public ScrollListTests()
    {
        var view = new SceneObject("List", rig.Root.bottomRoot);
        UiRect viewRect = view.AddComponent<UiRect>();
        // With the pivot on the top edge and Y at 270, the 540 units reach from 270 above the
        // anchor to 270 below it.
        viewRect.Pivot = new Vector2(0.5f, 1f);
        viewRect.SizeDelta = new Vector2(1080, 540);
        viewRect.AnchoredPosition = new Vector2(0, 270);
        view.AddComponent<UiImage>().Color = new Obrinax.Engine.Rendering.Color(0, 0, 0, 0);
        UiScrollView scroll = view.AddComponent<UiScrollView>();
        scroll.Horizontal = false;

        var grid = new SceneObject("Content", view.Transform);
        content = grid.AddComponent<UiRect>();
        // Pinned to the top edge, the content grows downwards and its Y rises as the list scrolls
        // down. The height starts at 0 and is set by SetRecords, for example 270 for three
        // records.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(1080, 0);
        scroll.Content = content;

        var bar = new SceneObject("Row", view.Transform);
        UiRect barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 1f);
        barRect.SizeDelta = new Vector2(1080, 90);
        bar.AddComponent<UiText>();
        // Inactive, so the template itself does not show up as a row.
        bar.SetActive(false);

        list = view.AddComponent<ScrollRectCom>();
        list.RankGrid = content;
        list.scorllRect = scroll;
        list.bar = bar;
        rig.Host.Step();
    }

    public void Dispose() => rig.Dispose();

    private void Fill(int index, SceneObject row)
    {
        filled.Add(index);
        row.GetComponent<UiText>()!.Text = "记录" + index;
    }

    private SortedSet<int> Placed => [.. list.datasAndIndex.Values];

    // Pointer up by `pixels` window pixels: two canvas units each in the 540 × 960 window.
    private void ScrollDown(float pixels) => rig.Ui.Drag(new Vector2(270, 480), new Vector2(0, -pixels));

    [Theory]
    [InlineData(20, 0f, 0)]
    [InlineData(20, 89f, 0)]
    [InlineData(20, 90f, 1)]
    [InlineData(20, 450f, 5)]
    [InlineData(20, -40f, 0)]
    [InlineData(20, 1260f, 14)]
    [InlineData(20, 1800f, 14)]
    [InlineData(20, 99999f, 14)]
    [InlineData(7, 5000f, 1)]
    [InlineData(3, 500f, 0)]
    public void The_band_starts_at_the_first_record_reaching_below_the_top_and_an_overscroll_keeps_the_last_band(int count, float y, int first)
    {
        // Only the count is set and no rows are made, so this checks the arithmetic alone: whole
        // rows of 90 in y, held between 0 and count - 6. For 20 records, 89 gives 0, 450 gives 5,
        // and 1800 would give 20 but is held at 14.
        list.dataCount = count;
        Assert.Equal(first, list.FirstOfBand(y));
    }

    [Fact]
    public void An_empty_list_has_no_height_and_no_rows()
    {
        list.SetRecords(0, Fill);

        Assert.Equal(new Vector2(1080, 0), content.Size);
        Assert.Empty(list.datasAndIndex);
        Assert.Empty(filled);
    }

    [Fact]
    public void A_short_list_gets_its_rows_from_the_top_during_the_call()
    {
        list.SetRecords(3, Fill);

        Assert.Equal([0, 1, 2], filled);
        Assert.Equal(new Vector2(1080, 270), content.Size);
        var rows = list.datasAndIndex.OrderBy(p => p.Value).Select(p => p.Key.GetComponent<UiRect>()!).ToList();
        Assert.Equal([0f, -90f, -180f], rows.Select(r => r.AnchoredPosition.Y));
        // The constructor leaves the template's pivot alone. The steps of -90 above are the rows'
        // top edges only when the pivot sits there.
        Assert.All(rows, r => Assert.Equal(new Vector2(0.5f, 1f), r.Pivot));
    }

    [Fact]
    public void Scrolling_a_long_list_moves_the_band_and_fills_only_the_records_it_brings_in()
    {
        list.SetRecords(20, Fill);
        rig.Host.Step(3, 1.0 / 60);
        // The three idle frames must not fill anything again.
        Assert.Equal([0, 1, 2, 3, 4, 5], filled);

        // 225 pixels are 450 units, or five rows, so the band becomes 5 to 10. Record 5 was
        // already placed, which leaves 6 to 10 to fill.
        ScrollDown(225);

        Assert.Equal(450f, content.AnchoredPosition.Y, 2);
        Assert.Equal([5, 6, 7, 8, 9, 10], Placed);
        Assert.Equal([6, 7, 8, 9, 10], filled.Skip(6));
        Assert.Contains("记录10", rig.Ui.VisibleTexts());
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Lists_one_or_two_longer_than_the_band_show_their_last_records_when_scrolled_to_the_end(int count)
    {
        list.SetRecords(count, Fill);

        // 1200 units go far past the end: the content is only 90 units taller than the view for 7
        // records and 180 for 8.
        ScrollDown(600);

        // Distinct allows a record to be filled more than once on the way.
        Assert.Equal(Enumerable.Range(0, count), filled.Distinct().Order());
        Assert.Contains(count - 1, Placed);
        Assert.Contains("记录" + (count - 1), rig.Ui.VisibleTexts());
    }

    [Fact]
    public void A_new_list_parks_the_rows_of_the_old_one_and_takes_them_again()
    {
        list.SetRecords(3, Fill);
        var first = list.datasAndIndex.Keys.ToHashSet();

        list.SetRecords(2, Fill);

        Assert.Contains("清理记录:3 新数据：2", rig.PlainLines);
        // Assert.Subset takes the larger set first: both rows in use must come from the old three,
        // which leaves one for the pool.
        Assert.Subset(first, list.datasAndIndex.Keys.ToHashSet());
        SceneObject parked = Assert.Single(list.goPool);
        Assert.Contains(parked, first);
        Assert.False(parked.IsActive);
    }

    [Fact]
    public void A_row_fill_that_throws_leaves_that_row_empty_and_the_list_working()
    {
        list.SetRecords(3, (index, row) =>
        {
            if (index == 1)
            {
                throw new InvalidOperationException("bad record");
            }

            Fill(index, row);
        });

        Assert.Equal([0, 2], filled);
        // Both flags must be down again although the fill threw; the longer list and the drag
        // below then show that loading and scrolling still work.
        Assert.False(list.isDragIng || list.isLoadingRecord);
        Assert.Contains(rig.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("bad record", StringComparison.Ordinal));

        filled.Clear();
        list.SetRecords(20, Fill);
        Assert.Equal([0, 1, 2, 3, 4, 5], filled);
        // 45 pixels are 90 units, exactly one row.
        ScrollDown(45);
        Assert.Equal([1, 2, 3, 4, 5, 6], Placed);
    }
}
