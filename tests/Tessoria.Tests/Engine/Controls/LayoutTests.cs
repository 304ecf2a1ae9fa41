/*
 * Checks where a grid and a horizontal row place their children, and how the row sizes its own
 * object. The tests set the layout's fields, step the host once so that the layout runs, and
 * compare child centres in the parent's space. Grid expectations are measured from the centre of a
 * 400 by 300 panel with y pointing up; row expectations are measured from the left edge of the
 * content.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class LayoutTests
{
    /// <summary>
    /// Seven cells in three columns leave a last row with a single cell, which shows where an
    /// incomplete row starts.
    /// </summary>
    private static (HeadlessHost host, GridLayout grid, Transform[] cells) Grid(TextAnchor alignment)
    {
        var host = new HeadlessHost();
        var panel = new GameObject("Levels");
        panel.transform.size = new Vector2(400, 300);
        var cells = new Transform[7];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = new GameObject("Level " + (i + 1), panel.transform).transform;
            cells[i].size = new Vector2(10, 10);
        }
        // One cell gets a different anchor, and it must still land in its slot like the others.
        cells[2].anchor = new Vector2(0, 1);
        var grid = panel.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.padding = 5;
        grid.columns = 3;
        grid.childAlignment = alignment;
        host.Step();
        return (host, grid, cells);
    }

    /// <summary>The centre of a child's rectangle in the parent's space.</summary>
    private static Vector2 CentreInParent(Transform t)
    {
        // Going through world space gives the centre whatever the child's anchor and pivot are, so
        // it can be compared directly with a slot.
        var world = t.worldRect.Center;
        var local = t.parent!.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// For UpperLeft, cell 0 has x = -200 + 5 + 50 = -145 and y = 150 - 5 - 25 = 120; a column adds
    /// 110 and a row takes off 60. Centred, the block is 320 wide, so x starts at -160 + 50 = -110.
    /// In the middle it is 170 high, so the third row lies at 85 - 25 - 120 = -60.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, -145f, 120f)]
    [InlineData(TextAnchor.UpperLeft, 2, -35f + 110f, 120f)]
    [InlineData(TextAnchor.UpperLeft, 4, -35f, 60f)]
    [InlineData(TextAnchor.UpperLeft, 6, -145f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0, -110f, 120f)]
    [InlineData(TextAnchor.MiddleCenter, 6, -110f, -60f)]
    public void Grid_cells_fill_rows_from_the_upper_left_of_the_aligned_block(TextAnchor alignment, int index, float x, float y)
    {
        var (_, _, cells) = Grid(alignment);
        var c = CentreInParent(cells[index]);
        Assert.Equal(x, c.X, 0.01f);
        Assert.Equal(y, c.Y, 0.01f);
        Assert.Equal(new Vector2(100, 50), cells[index].size);
    }

    [Fact]
    public void A_grid_closes_up_when_a_child_is_deactivated_and_fits_columns_to_the_width_when_unset()
    {
        var (host, grid, cells) = Grid(TextAnchor.UpperLeft);
        cells[0].gameObject.SetActive(false);
        host.Step();
        Assert.Equal(new Vector2(-145, 120), CentreInParent(cells[1]));
        grid.columns = 0;
        host.Step();
        // (390 + 10) / 110 = 3.6: three columns still fit, so cell 4 starts the second row.
        Assert.Equal(new Vector2(-145, 60), CentreInParent(cells[4]));
        // Without padding and horizontal spacing, 400 / 100 makes room for a fourth column.
        grid.padding = 0;
        grid.spacing = new Vector2(0, 10);
        host.Step();
        // Cell 0 is still inactive, so cell 4 is the fourth in line: x = -200 + 300 + 50 = 150.
        // Cell 5 then opens the second row.
        Assert.Equal(new Vector2(150, 125), CentreInParent(cells[4]));
        Assert.Equal(new Vector2(-150, 65), CentreInParent(cells[5]));
    }

    [Fact]
    public void A_row_of_pages_sets_its_width_keeps_sizes_and_ignores_a_child_scale()
    {
        var host = new HeadlessHost();
        var content = new GameObject("Content");
        // With the pivot on the left edge, x = 0 stays at the start of the row when the width
        // changes.
        content.transform.pivot = new Vector2(0, 0.5f);
        content.transform.size = new Vector2(10, 300);
        var sizes = new[] { new Vector2(300, 200), new Vector2(100, 100), new Vector2(300, 300) };
        var pages = sizes.Select((s, i) =>
        {
            var t = new GameObject("Page " + i, content.transform).transform;
            t.size = s;
            return t;
        }).ToArray();
        pages[1].anchor = new Vector2(1, 0);
        var row = content.AddComponent<HorizontalLayout>();
        row.spacing = 20;
        row.padding = 10;
        row.resizeToFit = true;
        row.childAlignment = TextAnchor.MiddleLeft;
        host.Step();
        Assert.Equal(new Vector2(10 + 300 + 20 + 100 + 20 + 300 + 10, 300), content.transform.size);
        // Page 0 starts after the padding of 10, so its centre is 10 + 150 = 160. Page 1 starts at
        // 330 and page 2 at 450, giving 380 and 600.
        Assert.Equal(new Vector2(160, 0), CentreInParent(pages[0]));
        Assert.Equal(new Vector2(380, 0), CentreInParent(pages[1]));
        Assert.Equal(new Vector2(600, 0), CentreInParent(pages[2]));
        // Scaled up, the page looks 360 wide, but the layout goes by its size of 300, so its
        // neighbour must not move.
        pages[0].localScale = 1.2f;
        host.Step();
        Assert.Equal(new Vector2(380, 0), CentreInParent(pages[1]));
        Assert.Equal(new Vector2(160, 0), CentreInParent(pages[0]));
    }
}
