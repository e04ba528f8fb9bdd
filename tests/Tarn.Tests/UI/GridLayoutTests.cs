/*
 * Checks where a GridLayout places its children for different constraints, start corners, axes and
 * alignments. MakeGrid builds a 300 x 200 grid inside a scene owned by the test, a step of the run
 * lets the layout pass happen, and Positions turns the result into a string to compare. Positions
 * also asserts the size of the children it reads, so a test that compares places checks the cell
 * size as well.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class GridLayoutTests
{
    // Grid 300 x 200 at the canvas's lower-left, cells 100 x 50, spacing 10; positions are each child's
    // lower-left corner relative to the grid's top-left corner, as "x,y" with y downwards to the cell's top.
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "0,0 110,0 0,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, GridAxis.Horizontal, TextAnchor.UpperLeft, "110,0 0,0 110,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.LowerLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "0,60 110,60 0,0")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft, "0,0 0,60 110,0")]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "0,0 110,0 0,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.MiddleCenter, "45,45 155,45 45,105")]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.LowerRight, "-20,150 90,150 200,150")]
    public void Children_take_their_cells(GridConstraint constraint, int count, GridCorner corner, GridAxis axis,
        TextAnchor align, string expected)
    {
        // Two columns of 100 with a gap of 10 are 210 wide and two rows are 110 high, so
        // MiddleCenter starts at (300 - 210) / 2 = 45 and (200 - 110) / 2 = 45. Three columns need
        // 320, which is 20 more than the grid has, so LowerRight starts at x = -20. For the same
        // reason Flexible settles on two columns.
        using var ui = new UiTestScene();
        var grid = MakeGrid(ui, 3);
        grid.Constraint = constraint;
        // The Flexible row passes 0, which is raised to 1 here; its expected places still show two
        // columns.
        grid.ConstraintCount = Math.Max(1, count);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = align;
        ui.Run.Step();
        Assert.Equal(expected, Positions(grid));
    }

    [Fact]
    public void Inactive_children_are_skipped_and_new_children_laid_out_on_the_next_pass()
    {
        using var ui = new UiTestScene();
        var grid = MakeGrid(ui, 3);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // The first child drops out, so the other two move up into the first two cells instead of
        // leaving a gap.
        grid.Node.GetChild(0).SceneObject.SetActive(false);
        ui.Run.Step();
        Assert.Equal("0,0 110,0", Positions(grid));
        ui.Rect("Star3", grid, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10));
        ui.Run.Step();
        Assert.Equal("0,0 110,0 0,60", Positions(grid));
        // Three active children in two columns make two rows: 2 x 100 + 10 wide and 2 x 50 + 10
        // high.
        Assert.Equal(new Vector2(210, 110), grid.PreferredSize);
    }

    private static GridLayout MakeGrid(UiTestScene ui, int children)
    {
        var rect = ui.Rect("Grid", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300, 200));
        var grid = rect.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        // The children start as 10 x 10, so the 100 x 50 asserted in Positions can come only from
        // the grid.
        for (var i = 0; i < children; i++)
            ui.Rect("Star" + i, rect, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10));
        return grid;
    }

    /// <summary>
    /// Lists the active children in sibling order. Y is measured from the grid's top edge down to
    /// the child's top edge: with the grid's top at 200, a child whose top is at 140 gives 60.
    /// </summary>
    private static string Positions(GridLayout grid)
    {
        var parts = new List<string>();
        var top = grid.SceneObject.GetComponent<RectNode>()!.ScreenRect.YMax;
        for (var i = 0; i < grid.Node.ChildCount; i++)
        {
            var child = grid.Node.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<RectNode>()!.ScreenRect;
            Assert.Equal(new Vector2(100, 50), RectLayoutTests.Round(r.Size));
            parts.Add($"{MathF.Round(r.X)},{MathF.Round(top - r.YMax)}");
        }
        return string.Join(' ', parts);
    }
}
