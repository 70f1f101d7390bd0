using System.Numerics;

namespace Engine.UI;

/// <summary>Supplies a <see cref="RecyclingListView"/>: how many rows, and what a cell shows for a row.</summary>
public interface IRecyclingListViewDataSource
{
    int GetItemCount();

    /// <summary>Fills a cell (new or reused) for a row; called in the phase that made the row visible.</summary>
    void SetCell(RecyclingListViewCell cell, int index);
}

/// <summary>The component on a list's cell template; subclass it to keep references to the cell's parts.</summary>
public class RecyclingListViewCell : Component
{
    /// <summary>The row this cell shows now (-1 while it waits for reuse).</summary>
    public int Index { get; internal set; } = -1;

    public RecyclingListView ListView { get; internal set; }
}

/// <summary>
/// A vertical list of rows of one height over a data source, of any length: only the rows in view
/// (and <see cref="ExtraRows"/> above and below) have cells, and cells that scroll out are reused
/// for the rows that scroll in. The list sets up its content rectangle: full width, anchored to the
/// top of the view, as tall as all rows.
/// </summary>
public class RecyclingListView : ScrollRect
{
    /// <summary>Cloned for each cell; may be a template object or an inactive object in the scene.</summary>
    public RecyclingListViewCell CellTemplate;

    public float RowHeight = 100f;

    /// <summary>Space after the last row, so the list's end does not stick to the bottom edge.</summary>
    public float BottomPadding = 0f;

    /// <summary>Rows kept alive beyond each edge of the view, so a quick scroll does not show gaps.</summary>
    public int ExtraRows = 1;

    public IRecyclingListViewDataSource DataSource;

    private readonly Dictionary<int, RecyclingListViewCell> visible = new();
    private readonly Stack<RecyclingListViewCell> spare = new();
    private int itemCount;

    public RecyclingListView()
    {
        Horizontal = false;
        Vertical = true;
    }

    public int ItemCount => itemCount;

    /// <summary>Cells made so far (in view and spare); stays near the number of rows that fit.</summary>
    public int CellCount => visible.Count + spare.Count;

    /// <summary>Cells showing rows now, by row.</summary>
    public IReadOnlyDictionary<int, RecyclingListViewCell> VisibleCells => visible;

    /// <summary>The cell showing a row, or null when that row is out of view.</summary>
    public RecyclingListViewCell GetCell(int index) => visible.GetValueOrDefault(index);

    /// <summary>Reads the count again, sizes the content, and fills every cell in view anew.</summary>
    public void ReloadData()
    {
        itemCount = Math.Max(0, DataSource?.GetItemCount() ?? 0);
        if (Content == null) return;
        SetUpContent();
        // Keep the position, but not past the new end.
        var p = Content.AnchoredPosition;
        float maxTop = MathF.Max(0, ContentHeight - ViewRect.Size.Y);
        if (p.Y > maxTop) Content.AnchoredPosition = new Vector2(p.X, maxTop);
        foreach (var cell in visible.Values.ToArray()) Recycle(cell);
        visible.Clear();
        UpdateCells();
    }

    /// <summary>Scrolls so that a row is at the top of the view (as near as the end of the list allows).</summary>
    public void ScrollToRow(int index)
    {
        if (Content == null) return;
        StopMovement();
        float maxTop = MathF.Max(0, ContentHeight - ViewRect.Size.Y);
        float top = Math.Clamp(Math.Clamp(index, 0, Math.Max(0, itemCount - 1)) * RowHeight, 0, maxTop);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, top);
        UpdateCells();
    }

    // A list given its source before it started fills itself.
    protected internal override void OnFirstFrame()
    {
        if (DataSource != null && visible.Count == 0) ReloadData();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateCells();
    }

    private float ContentHeight => itemCount == 0 ? 0 : itemCount * RowHeight + BottomPadding;

    private void SetUpContent()
    {
        var top = new Vector2(0, 1);
        if (Content.AnchorMin != top) Content.AnchorMin = top;
        if (Content.AnchorMax != Vector2.One) Content.AnchorMax = Vector2.One;
        if (Content.Pivot != new Vector2(0.5f, 1)) Content.Pivot = new Vector2(0.5f, 1);
        var size = new Vector2(0, ContentHeight);
        if (Content.SizeDelta != size) Content.SizeDelta = size;
    }

    /// <summary>Gives cells to the rows in view and takes them from rows that left it.</summary>
    private void UpdateCells()
    {
        if (Content == null || RowHeight <= 0) return;
        // The content's top sits at the view's top when its anchored y is 0; it grows as the list scrolls down.
        float offset = Content.AnchoredPosition.Y;
        float viewHeight = ViewRect.Size.Y;
        int first = Math.Max(0, (int)MathF.Floor(offset / RowHeight) - ExtraRows);
        // The last row with any part in view (a row starting exactly at the bottom edge has none).
        int last = Math.Min(itemCount - 1, (int)MathF.Ceiling((offset + viewHeight) / RowHeight) - 1 + ExtraRows);

        List<int> gone = null;
        foreach (var index in visible.Keys)
            if (index < first || index > last) (gone ??= new()).Add(index);
        if (gone != null)
        {
            foreach (var index in gone)
            {
                Recycle(visible[index]);
                visible.Remove(index);
            }
        }
        for (int i = first; i <= last; i++)
        {
            if (visible.ContainsKey(i)) continue;
            var cell = TakeCell();
            if (cell == null) return;
            visible[i] = cell;
            cell.Index = i;
            var rt = cell.RectTransform;
            rt.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -i * RowHeight), new Vector2(0, RowHeight));
            DataSource?.SetCell(cell, i);
        }
    }

    private RecyclingListViewCell TakeCell()
    {
        while (spare.Count > 0)
        {
            var reused = spare.Pop();
            if (!reused) continue;
            reused.SceneObject.SetActive(true);
            return reused;
        }
        if (CellTemplate == null) return null;
        var cell = SceneObject.Instantiate(CellTemplate, Content);
        cell.ListView = this;
        if (!cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(true);
        return cell;
    }

    private void Recycle(RecyclingListViewCell cell)
    {
        if (!cell) return;
        cell.Index = -1;
        cell.SceneObject.SetActive(false);
        spare.Push(cell);
    }
}
