/*
 * Checks three layout helpers: a toggle group, a grid that places cells in columns and rows, and a
 * component that fits a panel to the screen's safe area. The toggle tests pass a journal list to
 * recording items, so the order of callbacks can be compared as text. The grid tests need no
 * running world: they build a grid from cell size, area width, spacing and paddings and compare
 * its numbers. The safe area test needs a headless host, because the component does its later
 * updates while frames are stepped.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;
using OskaLib;

namespace Lib.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Writes each callback into the shared journal under the item's name, so one list shows both
    /// which item was called and in what order.
    /// </summary>
    sealed class Item(string name, List<string> journal) : IOskaToggleItem
    {
        public void OnToggleSelect(bool isInitialSelect) => journal.Add($"{name}.Select({isInitialSelect})");
        public void OnToggleDeselect() => journal.Add($"{name}.Deselect");
    }

    [Fact]
    public void Toggle_group_calls_deselect_then_select_and_flags_only_the_first_selection()
    {
        var journal = new List<string>();
        var group = new OskaToggleGroup<Item>();
        group.AddItem(new Item("a", journal));
        group.AddItems([new Item("b", journal), new Item("c", journal)]);
        // Adding items selects nothing: the index stays at NoSelect and the item at null until the
        // first Select.
        Assert.Equal(OskaToggleGroup<Item>.NoSelect, group.selectedIndex);
        Assert.Null(group.selectedItem);

        (int index, bool reselect, string[] calls)[] steps =
        [
            (0, false, ["a.Select(True)"]),
            (1, false, ["a.Deselect", "b.Select(False)"]),
            (1, false, []),
            (1, true, ["b.Deselect", "b.Select(False)"]),
            (2, true, ["b.Deselect", "c.Select(False)"]),
        ];
        // The steps build on each other, since the group keeps its selection between them.
        // Selecting 1 again without reselect calls nothing, while with reselect it deselects and
        // selects the same item. Only the very first selection passes True.
        foreach (var (index, reselect, calls) in steps)
        {
            journal.Clear();
            group.Select(index, reselect);
            Assert.Equal(calls, journal);
            Assert.Equal(index, group.selectedIndex);
            Assert.Same(group.items[index], group.selectedItem);
        }
    }

    /// <summary>
    /// With three items the valid indices are 0 to 2, so 3 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Toggle_group_reports_a_bad_index_and_keeps_the_selection(int bad)
    {
        var journal = new List<string>();
        var group = new OskaToggleGroup<Item>();
        group.AddItems([new Item("a", journal), new Item("b", journal), new Item("c", journal)]);
        group.Select(1, false);
        // Drops the calls made by the valid selection, so the empty journal below proves that the
        // bad index did not even deselect item 1.
        journal.Clear();
        using var log = new LogCapture();
        group.Select(bad, true);
        Assert.Equal([$"Invalid index : {bad}"], log.At(LogLevel.Error));
        Assert.Empty(journal);
        Assert.Equal(1, group.selectedIndex);
    }

    /// <summary>
    /// A column count n fits when n cells, n - 1 gaps and both side paddings together stay below
    /// the area width. With cells of 20 and gaps of 5, four columns take 4 × 20 + 3 × 5 = 95, so an
    /// area of 95 gives 3 and an area of 96 gives 4.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f, 95f, 0f, 0f, 3)]   // four columns would need exactly 95
    [InlineData(20f, 5f, 96f, 0f, 0f, 4)]
    [InlineData(200f, 5f, 95f, 0f, 0f, 1)]  // cells wider than the area still make one column
    [InlineData(20f, 0f, 100f, 10f, 10f, 3)] // 80 + paddings = 100 does not fit
    [InlineData(20f, 0f, 100.5f, 10f, 10f, 4)]
    [InlineData(1f, 0f, 1e7f, 0f, 0f, 9999999)]
    public void Grid_counts_the_columns_that_fit_strictly_inside_the_area(float cell, float gap, float area, float left, float right, int columns)
    {
        // The padding vector runs top, right, bottom, left, which is why right sits in the second
        // place and left in the last.
        var grid = new GridLayoutSupport(new Vector2(cell, 10f), area, new Vector2(gap, 0f), new Vector4(0, right, 0, left));
        Assert.True(grid.isValid);
        Assert.Equal(columns, grid.numColumn);
    }

    /// <summary>
    /// Cells are rounded up to whole rows of three: 4 cells make 2 rows, so 3 + 2 × 30 + 6 + 4 =
    /// 73. Zero or negative counts leave just the paddings, 7.
    /// </summary>
    [Theory]
    [InlineData(0, 3f + 4f)]
    [InlineData(-2, 3f + 4f)]
    [InlineData(1, 3f + 30f + 4f)]
    [InlineData(3, 3f + 30f + 4f)]
    [InlineData(4, 3f + 30f * 2 + 6f + 4f)]
    [InlineData(7, 3f + 30f * 3 + 6f * 2 + 4f)]
    public void Grid_height_counts_whole_rows_with_gaps_between_them_and_paddings(int cells, float height)
    {
        // Padding top 3, right 2, bottom 4, left 1; 3 columns of 20 with gaps of 5 need 73, a fourth 98.
        var grid = new GridLayoutSupport(new Vector2(20, 30), 74f, new Vector2(5, 6), new Vector4(3, 2, 4, 1));
        Assert.Equal(3, grid.numColumn);
        Assert.Equal(height, grid.CalcHeight(cells), 4);
    }

    [Fact]
    public void Grid_cell_positions_run_right_then_down_from_the_top_left()
    {
        var grid = new GridLayoutSupport(new Vector2(20, 30), 74f, new Vector2(5, 6), new Vector4(3, 2, 4, 1));
        // Without an anchor the result is the cell's centre, with y negative going down. Index 4
        // is column 1, row 1: x = 1 + 25 + 10 = 36 and y = -(3 + 36 + 15) = -54.
        Assert.Equal(new Vector2(1 + 10, -3 - 15), grid.CalcCellPos(0));
        Assert.Equal(new Vector2(1 + 25 * 2 + 10, -3 - 15), grid.CalcCellPos(2));
        Assert.Equal(new Vector2(1 + 25 + 10, -3 - 36 - 15), grid.CalcCellPos(4));
        // Anchor (0, 1) is the top-left corner of the cell, (1, 0) its bottom-right.
        Assert.Equal(new Vector2(1 + 25, -3 - 36), grid.CalcCellPos(4, new Vector2(0, 1)));
        Assert.Equal(new Vector2(1 + 25 + 20, -3 - 36 - 30), grid.CalcCellPos(4, new Vector2(1, 0)));
    }

    [Theory]
    [InlineData(0f, 10f, 5f, "Invalid cell size : <0, 10>")]
    [InlineData(20f, -1f, 5f, "Invalid cell size : <20, -1>")]
    [InlineData(20f, 10f, -20f, "Invalid horizontal spacing : <-20, 0>")]
    public void An_invalid_grid_is_reported_and_measures_nothing(float w, float h, float gap, string error)
    {
        using var log = new LogCapture();
        var grid = new GridLayoutSupport(new Vector2(w, h), 100f, new Vector2(gap, 0f), new Vector4(1, 1, 1, 1));
        Assert.False(grid.isValid);
        Assert.Equal([error], log.At(LogLevel.Error));
        // The paddings are 1 on each side here, so a height of 0 shows that an invalid grid leaves
        // out even those.
        Assert.Equal(0f, grid.CalcHeight(5));
        Assert.Equal(Vector2.Zero, grid.CalcCellPos(3));
    }

    [Fact]
    public void Grid_gaps_wider_than_the_cells_are_fine()
    {
        var grid = new GridLayoutSupport(new Vector2(10, 10), 100f, new Vector2(30, 0));
        Assert.True(grid.isValid);
        Assert.Equal(3, grid.numColumn); // 3 × 10 + 2 × 30 = 90; a fourth needs 130
    }

    [Fact]
    public void Safe_area_canvas_anchors_its_panel_to_the_safe_area_and_writes_only_on_change()
    {
        using var host = new HeadlessHost();
        host.world.rethrowErrors = true;
        Screen.width = 2340; Screen.height = 1080;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panelGo = new GameObject("Panel");
        panelGo.transform.SetParent(canvas.transform, false);
        var panel = RectTransform.Of(panelGo).Stretch();
        panel.offsetMin = new Vector2(4, 4);
        // Starts from centred anchors, so the full anchors asserted below can only come from the
        // component.
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        panelGo.AddComponent<SafeAreaCanvas>();
        // Safe area equal to the screen: full anchors, set when the object is created.
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(Vector2.One, panel.anchorMax);

        // Anchors are the safe area's edges divided by the screen size: left 117 / 2340 = 0.05,
        // right (117 + 2106) / 2340 = 0.95, top 1053 / 1080 = 0.975. The offsets set earlier must
        // survive this.
        Screen.safeArea = new Rect(117, 0, 2106, 1053);
        host.Step();
        Assert.Equal(new Vector2(117f / 2340, 0), panel.anchorMin);
        Assert.Equal(new Vector2(2223f / 2340, 1053f / 1080), panel.anchorMax);
        Assert.Equal(new Vector2(4, 4), panel.offsetMin);

        // An unchanged safe area writes nothing, so a value set meanwhile stays.
        panel.anchorMin = new Vector2(0.25f, 0.25f);
        host.Step(2);
        Assert.Equal(new Vector2(0.25f, 0.25f), panel.anchorMin);

        Screen.safeArea = new Rect(0, 0, 2340, 1080);
        host.Step();
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(Vector2.One, panel.anchorMax);
    }
}
