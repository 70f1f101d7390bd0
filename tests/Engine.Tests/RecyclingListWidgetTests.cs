/*
 * Tests a scrolling list that makes cells just for the rows near its view and refills them as rows
 * pass. The constructor builds a cell template, a masked view and its content, connects a
 * CountingSource of 1000 rows and runs a frame. Tests then scroll, drag or reload, and compare the
 * list's visible cells with the rows that the source was asked to fill. The source's Filled list
 * is shared state, so tests clear it before the action they measure.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>A cell that shows its row in a label.</summary>
public class RowCell : RecyclingListViewCell
{
    /// <summary>
    /// Set on the template, but each cell made from it has to refer to its own label, or the rows
    /// could not show different texts.
    /// </summary>
    public Label Label;
}

/// <summary>Rows "Row 0", "Row 1", ...; notes every row it fills.</summary>
public sealed class CountingSource(int count) : IRecyclingListViewDataSource
{
    /// <summary>
    /// Tests change this while the list is live, then call ReloadData so that the list takes up the
    /// new count.
    /// </summary>
    public int Count = count;
    /// <summary>
    /// Holds one entry per SetCell call, in call order and with repeats, so a row filled twice
    /// shows up.
    /// </summary>
    public readonly List<int> Filled = new();

    public int GetItemCount() => Count;

    public void SetCell(RecyclingListViewCell cell, int index)
    {
        // The cast below needs the list's template to carry a RowCell; any other cell type throws.
        Filled.Add(index);
        ((RowCell)cell).Label.Text = $"Row {index}";
    }
}

/// <summary>A list 300 wide and 400 tall at (100, 100) with rows of 50: eight rows fit.</summary>
public class RecyclingListWidgetTests : UiTest
{
    private readonly RecyclingListView list;
    private readonly CountingSource source = new(1000);

    public RecyclingListWidgetTests()
    {
        var template = SceneObject.CreateTemplate("Cell", isUi: true);
        var cell = template.AddComponent<RowCell>();
        var label = SceneObject.CreateUi("Label", template.Transform);
        label.RectTransform.Stretch();
        cell.Label = label.AddComponent<Label>();

        var view = Panel("List", 100, 100, 300, 400);
        view.AddComponent<RectMask>();
        list = view.AddComponent<RecyclingListView>();
        // The content starts with no size, and the list itself gives it the height of all rows.
        list.Content = Box("Content", 0, 0, 0, 0, view).RectTransform;
        list.CellTemplate = cell;
        list.RowHeight = 50;
        list.DataSource = source;
        list.Inertia = false;
        host.Step();
    }

    /// <summary>
    /// Sorted because the dictionary promises no key order, and the tests compare with ascending
    /// ranges.
    /// </summary>
    private int[] Rows => list.VisibleCells.Keys.Order().ToArray();

    [Fact]
    public void ContentIsAsTallAsAllRowsAndOnlyRowsInViewHaveCells()
    {
        Assert.Equal(50_000, list.Content.Size.Y);
        // Rows 0..7 fit; one more is kept below (there is none above the first).
        Assert.Equal(Enumerable.Range(0, 9), Rows);
        Assert.Equal(9, list.CellCount);
        // Left unsorted on purpose of the check: nine rows are filled once each, from the top
        // down.
        Assert.Equal(Enumerable.Range(0, 9), source.Filled);
        Assert.Equal("Row 3", ((RowCell)list.GetCell(3)).Label.Text);
        Assert.Equal(list.Content, list.GetCell(0).RectTransform.Parent);
    }

    [Fact]
    public void CellsSitAtTheirRowsInsideTheView()
    {
        var (x0, y0, x1, y1) = ScreenRect(list.GetCell(0).SceneObject);
        // The view's top edge is at 100 + 400 = 500 and rows run downwards, so row 0 takes
        // 450..500 and row 2 takes 350..400.
        Assert.Equal((100f, 450f, 400f, 500f), (x0, y0, x1, y1));
        (_, y0, _, y1) = ScreenRect(list.GetCell(2).SceneObject);
        Assert.Equal((350f, 400f), (y0, y1));
    }

    [Fact]
    public void ScrollingReusesTheCellsThatLeftTheView()
    {
        var first = list.VisibleCells.Values.ToHashSet();
        source.Filled.Clear();

        list.ScrollToRow(500);
        host.Step();

        // Rows 500..507 are in view, with one spare row on each side, which makes ten. Nine cells
        // existed before, so all nine must be reused and one added.
        Assert.Equal(Enumerable.Range(499, 10), Rows);
        Assert.True(list.CellCount <= 11, $"{list.CellCount} cells");
        Assert.Equal(9, list.VisibleCells.Values.Count(first.Contains));
        Assert.Equal("Row 500", ((RowCell)list.GetCell(500)).Label.Text);
        var (_, y0, _, y1) = ScreenRect(list.GetCell(500).SceneObject);
        Assert.Equal((450f, 500f), (y0, y1));
        Assert.Equal(Enumerable.Range(499, 10), source.Filled.Order());
    }

    [Fact]
    public void DraggingBringsNewRowsWithFewCellsMade()
    {
        // Each drag moves 340 pixels up inside the view, 1700 in all. The bound of 1000 leaves
        // room for movement that does not scroll.
        for (int i = 0; i < 5; i++) host.Drag(new Vector2(250, 150), new Vector2(250, 490), frames: 8);

        Assert.True(list.Content.AnchoredPosition.Y > 1000);
        int top = (int)(list.Content.AnchoredPosition.Y / 50);
        Assert.Contains(top, Rows);
        // Eight full rows fit, so even when the top row is partly scrolled out, the seventh row
        // after it is still in view.
        Assert.Contains(top + 7, Rows);
        Assert.True(list.CellCount <= 11, $"{list.CellCount} cells");
        Assert.All(list.VisibleCells, pair => Assert.Equal(pair.Key, pair.Value.Index));
        Assert.All(list.VisibleCells, pair => Assert.Equal($"Row {pair.Key}", ((RowCell)pair.Value).Label.Text));
    }

    [Fact]
    public void ScrollToRowNearTheEndStopsAtTheLastRow()
    {
        list.ScrollToRow(999);

        // Putting row 999 at the top would need 49,950, so the scroll stops where the content's
        // end meets the view's end. No step is run, so the cells are already in place when
        // ScrollToRow returns.
        Assert.Equal(50_000 - 400, list.Content.AnchoredPosition.Y);
        Assert.Contains(999, Rows);
        Assert.DoesNotContain(1000, Rows);
    }

    [Fact]
    public void ReloadDataFollowsTheNewCountAndRefillsTheCells()
    {
        // Starting at 25,000 leaves the scroll position far beyond the new height of 250, so the
        // reload also has to bring it back to 0.
        list.ScrollToRow(500);
        source.Count = 5;
        source.Filled.Clear();

        list.ReloadData();
        host.Step();

        Assert.Equal(250, list.Content.Size.Y);
        Assert.Equal(0, list.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(0, 5), Rows);
        Assert.Equal(Enumerable.Range(0, 5), source.Filled.Order());
        Assert.True(list.CellCount <= 11);
        // Ten cells were in use before; the surplus ones must no longer turn up in a search below
        // the content.
        Assert.Equal(5, list.Content.SceneObject.GetComponentsInChildren<RowCell>().Count);
    }

    [Fact]
    public void EmptySourceHasNoCells()
    {
        source.Count = 0;
        list.ReloadData();

        Assert.Empty(list.VisibleCells);
        Assert.Equal(0, list.Content.Size.Y);
    }
}
