/*
 * Checks how layout groups, size hints and fitters place and size elements, and that elements stay
 * put once those components are gone. Each test builds a small tree, runs a frame so that layout
 * takes effect, and compares world bounds or sizes with sums worked out by hand. Hinted supplies
 * children with preferred sizes, and TopOf turns upward world coordinates into distances from the
 * top of the screen. A change to a group, hint or size shows only after the next step.
 */
using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class LayoutTests
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// The fitter gives the column the height its group asks for, replacing the initial 10. A
    /// switched-off child and one that ignores layout each ask for 500 units, so counting either,
    /// or the spacing for it, would show at once in the height.
    /// </summary>
    [Fact]
    public void VerticalGroup_StacksWithPaddingAndSpacing_AndFitterSizesTheColumn()
    {
        var column = _ui.Element(_ui.Root, "column", 100, 100, 400, 10);
        column.Pivot = new Vector2(0.5f, 1);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // The expected values show the order left, right, top, bottom: rows begin 10 units in, are
        // 10 + 20 narrower than the column, and have 30 above and 40 below.
        group.Padding = new Padding(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new[] { 50f, 60f, 70f }.Select((h, i) => Hinted(column, $"row{i}", height: h)).ToArray();
        var hidden = Hinted(column, "hidden", height: 500);
        hidden.GameObject.SetActive(false);
        var ignored = Hinted(column, "ignored", height: 500);
        ignored.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;

        _ui.Step();

        Assert.Equal(30 + 50 + 5 + 60 + 5 + 70 + 40, column.Height, 3);
        float top = TopOf(column);
        // Measured from the column's own top, so the result does not depend on where the column
        // ends up after being resized. The tops follow as 30, 30 + 50 + 5 = 85 and 85 + 60 + 5 =
        // 150.
        Assert.Equal(new[] { 30f, 85f, 150f }, rows.Select(r => TopOf(r) - top).ToArray());
        Assert.All(rows, r => Assert.Equal(400 - 30, r.Width, 3));
        Assert.All(rows, r => Assert.Equal(110, r.WorldBounds.XMin, 3));
        Assert.Equal(new[] { 50f, 60f, 70f }, rows.Select(r => r.Height).ToArray());
    }

    /// <summary>
    /// First the group controls the sizes: the cells ask for 300 of 600 units, and the spare 300 is
    /// shared equally, making each 200 wide. They also fill the row's height although they give no
    /// height hint.
    /// </summary>
    [Fact]
    public void HorizontalGroup_SharesSpareRoom_OrAlignsFixedChildren()
    {
        var row = _ui.Element(_ui.Root, "row", 0, 0, 600, 100);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var cells = Enumerable.Range(0, 3).Select(i => Hinted(row, $"cell{i}", width: 100)).ToArray();
        _ui.Step();
        Assert.Equal(new[] { 0f, 200f, 400f }, cells.Select(c => c.WorldBounds.XMin).ToArray());
        Assert.All(cells, c => Assert.Equal(200, c.Width, 3));
        Assert.All(cells, c => Assert.Equal(100, c.Height, 3));

        // Sizes left to the children, the block pushed to the lower right.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.LowerRight;
        group.Spacing = 10;
        foreach (var c in cells) c.SizeDelta = new Vector2(50, 20);
        _ui.Step();
        // Three cells of 50 and two gaps of 10 take 170 units, so the block starts at 600 - 170 =
        // 430 and each next cell lies 60 further on.
        Assert.Equal(new[] { 430f, 490f, 550f }, cells.Select(c => c.WorldBounds.XMin).ToArray());
        Assert.All(cells, c => Assert.Equal(row.WorldBounds.YMin, c.WorldBounds.YMin, 3));
    }

    /// <summary>
    /// Height depends on width here: the width has to be settled before the text can say how many
    /// lines it needs. Narrowing the column alone must therefore raise the height of both text and
    /// column.
    /// </summary>
    [Fact]
    public void WrappedText_AsksForMoreHeightWhenNarrower()
    {
        var column = _ui.Element(_ui.Root, "column", 0, 0, 900, 10);
        column.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = UiFactory.Text(column.GameObject, "text", "Schöne Übung, großartig! Trommeln macht Spaß und Rhythmen üben auch.", 40);
        Assert.NotNull(text.ResolvedFont);
        _ui.Step();
        float wide = column.Height;

        column.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 300);
        _ui.Step();

        Assert.Equal(40, wide, 3);
        // Only a lower bound of three lines, as the exact line breaks depend on the font's letter
        // widths.
        Assert.True(column.Height >= 3 * 40, $"narrow column is {column.Height} high");
        Assert.Equal(column.Height, text.Rect.Height, 3);
    }

    /// <summary>
    /// Takes a finished layout apart piece by piece with a frame after each piece, so that a
    /// rearrangement set off by any one of them would have time to happen. Positions recorded
    /// before the first piece are the measure for all later ones.
    /// </summary>
    [Fact]
    public void SwitchedOffOrDestroyedLayout_LeavesEveryElementInPlace()
    {
        // A score-like page: a fitted column of rows, each row a horizontal group of hinted slots.
        var page = _ui.Element(_ui.Root, "page", 50, 50, 1200, 10);
        page.Pivot = new Vector2(0.5f, 1);
        var column = page.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 20;
        column.ChildForceExpandHeight = false;
        var fitter = page.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var slots = new List<UiRect>();
        var rowGroups = new List<HorizontalLayoutGroup>();
        for (int r = 0; r < 3; r++)
        {
            var row = UiFactory.Element(page.GameObject, $"row{r}");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 280;
            rowGroups.Add(row.GameObject.AddComponent<HorizontalLayoutGroup>());
            for (int s = 0; s < 4; s++) slots.Add(Hinted(row, $"slot{r}.{s}", width: 100));
        }
        _ui.Step();
        var placed = slots.Select(s => s.GetWorldCorners()).ToArray();
        Assert.Equal(3 * 280 + 2 * 20, page.Height, 3);

        // The freeze, one step per frame: fitter off, row layouts destroyed, column off, hints destroyed.
        fitter.Enabled = false;
        _ui.Step();
        foreach (var g in rowGroups) g.Destroy();
        _ui.Step();
        column.Enabled = false;
        _ui.Step();
        // The hints go last, when no group is left to read them. The list is copied first because
        // destroying components changes what is being walked through.
        foreach (var hint in page.GameObject.GetComponentsInChildren<LayoutElement>().ToArray()) hint.Destroy();
        _ui.Step();
        // Nothing may move afterwards, even when the page's content changes.
        Hinted(page, "late", height: 999);
        slots[0].GameObject.SetActive(false);
        _ui.Step(3);

        // Starts at 1 because slot 0 was just switched off. Comparing all four corners catches a
        // change of size as well as a shift.
        for (int i = 1; i < slots.Count; i++)
            for (int k = 0; k < 4; k++)
                Assert.True(Vector2.Distance(placed[i][k], slots[i].GetWorldCorners()[k]) < 0.01f, $"slot {i} moved");
        Assert.Equal(3 * 280 + 2 * 20, page.Height, 3);
        // Nothing is left registered with the layout, so disabling a component signs it off just
        // as destroying it does.
        Assert.Equal(0, _ui.Ui.Layout.ControllerCount);
    }

    /// <summary>
    /// The default of -1 stands for no wish on that axis, so a child can ask for a height while its
    /// group decides the width.
    /// </summary>
    private static UiRect Hinted(UiRect parent, string name, float width = -1, float height = -1)
    {
        var rect = UiFactory.Element(parent.GameObject, name);
        var hint = rect.GameObject.AddComponent<LayoutElement>();
        hint.PreferredWidth = width;
        hint.PreferredHeight = height;
        return rect;
    }

    /// <summary>
    /// World y grows upwards, so the distance is taken from the screen's height: on a screen 1080
    /// high, a top edge at y 980 gives 100.
    /// </summary>
    private float TopOf(UiRect rect) => _ui.Ui.Screen.ReferenceSize.Y - rect.WorldBounds.YMax;
}
