using System.Collections;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// A vertical list of many records in a scroll view with only a band of row objects: <see cref="maxShow"/>
/// rows exist at a time, placed <see cref="gap"/> apart from the top of <see cref="RankGrid"/>, and are
/// re-placed as the player scrolls. The owner fills a row whenever it is placed for a record. Rows of
/// the previous list are parked and reused by the next.
/// </summary>
public sealed class ScrollRectCom : Behaviour
{
    /// <summary>Width of the content, in interface units.</summary>
    public const float ContentWidth = 1080f;

    /// <summary>The scroll view's content; the rows are its children.</summary>
    public UiRect? RankGrid;

    public UiScrollView? scorllRect;

    /// <summary>The row template.</summary>
    public SceneObject? bar;

    public int dataCount;

    /// <summary>Row pitch.</summary>
    public int gap = 90;

    /// <summary>Rows that exist at a time.</summary>
    public int maxShow = 6;

    public Dictionary<SceneObject, int> datasAndIndex = [];

    public bool isDragIng;

    public bool isLoadingRecord;

    public Stack<SceneObject> goPool = new();

    public Action<int, SceneObject>? dragCallFun;

    /// <summary>Shows a new list of <paramref name="count"/> records, each row filled by <paramref name="fill"/>(index, row).</summary>
    public void SetRecords(int count, Action<int, SceneObject>? fill)
    {
        Log.DebugError("清理记录:" + datasAndIndex.Count + " 新数据：" + count);
        dragCallFun = fill;
        foreach (SceneObject row in datasAndIndex.Keys)
        {
            row.SetActive(false);
            goPool.Push(row);
        }

        datasAndIndex.Clear();
        dataCount = count;
        StartRoutine(Build());
    }

    protected override void OnFirstFrame() => scorllRect?.ValueChanged.AddListener(OnScroll);

    private IEnumerator Build()
    {
        // A build started from inside another one (a fill that sets new records) waits its turn.
        while (isLoadingRecord)
        {
            yield return null;
        }

        isLoadingRecord = true;
        try
        {
            if (RankGrid is null)
            {
                EngineLog.Error("scroll list '" + Name + "' has no content; nothing shown");
                yield break;
            }

            RankGrid.SetSize(new Vector2(ContentWidth, dataCount > 0 ? dataCount * (float)gap : 0f));
            RankGrid.Transform.LocalPosition = Vector3.Zero;
            isDragIng = true;
            int shown = Math.Min(maxShow, dataCount);
            for (int i = 0; i < shown; i++)
            {
                if (TakeRow(keepWorld: false) is { } row)
                {
                    Place(row, i);
                }
            }
        }
        finally
        {
            // A fill that throws must not leave the list deaf to scrolling for good.
            isDragIng = false;
            isLoadingRecord = false;
        }
    }

    private void OnScroll(Vector2 value)
    {
        // Short lists have all their rows from the build; from one row more than the band on they are re-placed.
        if (isDragIng || dataCount <= maxShow || RankGrid is null)
        {
            return;
        }

        isDragIng = true;
        try
        {
            int first = FirstOfBand(RankGrid.AnchoredPosition.Y);
            foreach ((SceneObject row, int index) in datasAndIndex.ToArray())
            {
                if (index < first || index >= first + maxShow)
                {
                    datasAndIndex.Remove(row);
                    SceneObject.Destroy(row);
                }
            }

            for (int i = first; i < first + maxShow; i++)
            {
                if (i >= dataCount || datasAndIndex.ContainsValue(i))
                {
                    continue;
                }

                if (TakeRow(keepWorld: true) is { } row)
                {
                    Place(row, i);
                }
            }
        }
        finally
        {
            isDragIng = false;
        }
    }

    // The first record whose row reaches below the top edge; pulled past either end, the nearest band.
    internal int FirstOfBand(float y)
    {
        for (int i = 0; i < dataCount; i++)
        {
            if (y < gap * (i + 1f))
            {
                return i;
            }
        }

        return Math.Max(0, dataCount - maxShow);
    }

    private SceneObject? TakeRow(bool keepWorld)
    {
        if (goPool.Count > 0)
        {
            SceneObject parked = goPool.Pop();
            parked.SetActive(true);
            return parked;
        }

        if (bar is null)
        {
            EngineLog.Error("scroll list '" + Name + "' has no row template; no row made");
            return null;
        }

        if (!keepWorld)
        {
            SceneObject made = SceneObject.Copy(bar, RankGrid!.Transform);
            made.SetActive(true);
            return made;
        }

        SceneObject copy = SceneObject.Copy(bar);
        copy.SetActive(true);
        copy.Transform.SetParent(RankGrid!.Transform, keepWorld: true);
        return copy;
    }

    private void Place(SceneObject row, int index)
    {
        if (index >= dataCount)
        {
            return;
        }

        datasAndIndex[row] = index;
        if (row.GetComponent<UiRect>() is { } rect)
        {
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -gap * (float)index);
        }

        Vector3 local = row.Transform.LocalPosition;
        row.Transform.LocalPosition = local with { Z = 0f };
        row.Transform.LocalScale = Vector3.One;
        if (dragCallFun is null)
        {
            return;
        }

        try
        {
            dragCallFun(index, row);
        }
        catch (Exception e)
        {
            // One record that cannot be shown leaves an empty row, not a stuck list.
            EngineLog.Error("scroll list '" + Name + "': row " + index + " not filled: " + e);
        }
    }
}
