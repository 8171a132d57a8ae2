using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>A 200×300 panel with padding 10 left, 5 bottom, 20 right, 15 top and children of the given sizes.</summary>
    private static (SceneObject Panel, List<RectTransform> Children) Panel(params (float W, float H)[] sizes)
    {
        Canvas canvas = UiTree.Canvas();
        SceneObject panel = UiTree.Element(canvas.SceneObject, "Panel", 0, 0, 200, 300);
        var children = new List<RectTransform>();
        for (int i = 0; i < sizes.Length; i++)
            children.Add(UiTree.Element(panel, "Child" + i, 0, 0, sizes[i].W, sizes[i].H).RectTransform!);
        return (panel, children);
    }

    /// <summary>Left, top (from the parent's top-left corner), width and height of a child.</summary>
    private static string Box(RectTransform child)
    {
        Rect parent = child.ParentRect!.Rect;
        Rect r = child.Rect;
        Vector3 p = Vector3.Transform(Vector3.Zero, child.LocalMatrix);
        float left = p.X + r.XMin - parent.XMin, top = parent.YMax - (p.Y + r.YMax);
        return FormattableString.Invariant($"{left:0.#},{top:0.#},{r.Width:0.#},{r.Height:0.#}");
    }

    [Theory]
    [InlineData("vertical", TextAlignment.UpperLeft, "10,15,50,20 10,39,80,30 10,73,60,40")]
    [InlineData("vertical", TextAlignment.MiddleCenter, "70,106,50,20 55,130,80,30 65,164,60,40")]
    [InlineData("vertical", TextAlignment.LowerRight, "130,197,50,20 100,221,80,30 120,255,60,40")]
    [InlineData("horizontal", TextAlignment.UpperLeft, "10,15,50,20 64,15,80,30 148,15,60,40")]
    [InlineData("horizontal", TextAlignment.LowerCenter, "10,275,50,20 64,265,80,30 148,255,60,40")]   // wider than the panel: starts at the padding
    [InlineData("horizontalStretch", TextAlignment.UpperLeft, "10,15,50,280 64,15,80,280 148,15,60,280")]
    [InlineData("verticalExpand", TextAlignment.UpperLeft, "10,15,170,80.7 10,99.7,170,90.7 10,194.3,170,100.7")]
    public void Linear_groups_place_their_children(string kind, TextAlignment alignment, string expected)
    {
        using var engine = new HeadlessEngine();
        var (panel, children) = Panel((50, 20), (80, 30), (60, 40));
        LinearLayoutGroup group = kind.StartsWith("vertical") ? panel.AddComponent<VerticalLayoutGroup>() : panel.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Vector4(10, 5, 20, 15);
        group.Spacing = 4;
        group.ChildAlignment = alignment;
        if (kind == "horizontalStretch") { group.ControlChildHeight = true; group.ChildForceExpandHeight = true; }
        if (kind == "verticalExpand")
        {
            // Heights are the children's own (preferred = current), plus an equal share of the 182 left over.
            group.ControlChildWidth = group.ControlChildHeight = true;
            group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        }
        engine.Step();
        Assert.Equal(expected, string.Join(" ", children.Select(Box)));
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, GridAxis.Horizontal, TextAlignment.UpperLeft, "10,15 55,15 10,50 55,50 10,85")]
    [InlineData(GridConstraint.Flexible, GridAxis.Horizontal, TextAlignment.UpperLeft, "10,15 55,15 100,15 10,50 55,50")]
    [InlineData(GridConstraint.FixedRowCount, GridAxis.Horizontal, TextAlignment.UpperLeft, "10,15 55,15 100,15 10,50 55,50")]
    [InlineData(GridConstraint.FixedRowCount, GridAxis.Vertical, TextAlignment.UpperLeft, "10,15 10,50 55,15 55,50 100,15")]
    [InlineData(GridConstraint.Flexible, GridAxis.Horizontal, TextAlignment.MiddleCenter, "30,122.5 75,122.5 120,122.5 30,157.5 75,157.5")]
    public void Grid_places_children_in_cells(GridConstraint constraint, GridAxis axis, TextAlignment alignment, string expected)
    {
        using var engine = new HeadlessEngine();
        var (panel, children) = Panel((1, 1), (2, 2), (3, 3), (4, 4), (5, 5));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.Padding = new Vector4(10, 5, 20, 15);
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(5, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = 2;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        engine.Step();
        Assert.Equal(expected, string.Join(" ", children.Select(c => string.Join(",", Box(c).Split(',').Take(2)))));
        Assert.All(children, c => Assert.Equal(new Vector2(40, 30), c.Rect.Size));
    }

    [Fact]
    public void A_layout_element_sets_the_preferred_size_and_an_ignored_one_is_left_where_it_is()
    {
        using var engine = new HeadlessEngine();
        var (panel, children) = Panel((50, 20), (80, 30), (60, 40));
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.ControlChildWidth = column.ControlChildHeight = true;
        children[0].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 25;
        var wide = children[1].SceneObject.AddComponent<LayoutElement>();
        wide.PreferredWidth = 150;
        children[2].AnchoredPosition = new Vector2(5, 5);
        children[2].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        engine.Step();
        Assert.Equal("0,0,50,25 0,25,150,30", Box(children[0]) + " " + Box(children[1]));
        Assert.Equal(new Vector2(5, 5), children[2].AnchoredPosition);
        Assert.Equal(new Vector2(150, 55), column.PreferredSize);

        wide.PreferredHeight = 10;   // an element's setting is an input of the layout
        engine.Step();
        Assert.Equal("0,25,150,10", Box(children[1]));
    }

    [Fact]
    public void A_still_layout_is_not_redone_and_a_change_of_a_child_lays_out_again()
    {
        using var engine = new HeadlessEngine();
        var (panel, children) = Panel((50, 20), (80, 30));
        panel.AddComponent<VerticalLayoutGroup>();
        engine.Step();
        Assert.Equal("0,0,50,20 0,20,80,30", string.Join(" ", children.Select(Box)));

        children[0].AnchoredPosition += new Vector2(7, 0);   // not an input of the layout: left as it is
        engine.Steps(3);
        Assert.StartsWith("7,0", Box(children[0]));

        children[1].SizeDelta = new Vector2(80, 60);          // a child's size is: everything is placed again
        engine.Step();
        Assert.Equal("0,0,50,20 0,20,80,60", string.Join(" ", children.Select(Box)));

        RectTransform added = UiTree.Element(panel, "Added", 0, 0, 10, 10).RectTransform!;
        children[0].SceneObject.SetActive(false);
        engine.Step();
        Assert.Equal("0,0,80,60 0,60,10,10", Box(children[1]) + " " + Box(added));
    }

    [Fact]
    public void Preferred_sizes_come_from_labels_and_images_and_a_fitter_grows_the_content_with_its_rows()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject content = UiTree.Element(canvas.SceneObject, "Content", 0, 0, 300, 10);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.Spacing = 2;
        column.Padding = new Vector4(0, 3, 0, 3);
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        TextLabel label = UiTree.Element(content, "Label", 0, 0, 1, 1).AddComponent<TextLabel>();
        label.FontSize = 20;
        label.Wrap = false;
        label.Text = "abcd\n物品";                                  // widest line 40 (or 2×20), two lines of 24
        Image icon = UiTree.Image(content, "Icon", 0, 0, 1, 1, Sprite.FromTexture(Texture2D.Solid(64, 32, Color.White, "icon")));
        engine.Step();
        Assert.Equal("0,3,40,48", Box(label.RectTransform));
        Assert.Equal("0,53,64,32", Box(icon.RectTransform));
        Assert.Equal(3 + 48 + 2 + 32 + 3, content.RectTransform!.Rect.Height, 3);
        Assert.Equal(new Vector2(64, 88), column.PreferredSize);

        label.Text = "one line";
        engine.Step();
        Assert.Equal(3 + 24 + 2 + 32 + 3, content.RectTransform.Rect.Height, 3);

        // A fitter on its own sizes a label to its text.
        TextLabel lone = UiTree.Element(canvas.SceneObject, "Lone", 0, 0, 1, 1).AddComponent<TextLabel>();
        lone.Text = "wide text";
        lone.Wrap = false;
        var own = lone.SceneObject.AddComponent<ContentSizeFitter>();
        own.HorizontalFit = own.VerticalFit = FitMode.PreferredSize;
        engine.Step();
        Assert.Equal(9 * 7f, lone.RectTransform.Rect.Width, 3);
        Assert.Equal(14 * 1.2f, lone.RectTransform.Rect.Height, 3);
    }

    [Theory]
    [InlineData("<color=#FF0000>short</color>", 1)]
    [InlineData("<color=#FF0000>xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx</color>", 2)]   // 450 wide in a 300 column
    [InlineData("<noparse><size=90>xxxxxxxxxxxxxxxxxxxxxxxxxxxxx</size></noparse>", 2)]        // the tags are text: 48 characters
    public void A_new_wrapping_rich_text_row_takes_the_height_of_its_lines_at_the_columns_width_in_its_first_layout(string text, int lines)
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject content = UiTree.Element(canvas.SceneObject, "Content", 0, 0, 300, 10);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ControlChildWidth = column.ControlChildHeight = column.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Made as a template's copy is: at a size of its own, here far narrower than the column.
        RichTextLabel row = UiTree.Element(content, "Row", 0, 0, 40, 34).AddComponent<RichTextLabel>();
        row.FontSize = 20;
        row.Text = text;
        engine.Step();
        Assert.Equal(300f, row.RectTransform.Rect.Width, 3);
        Assert.Equal(lines * 24f, row.RectTransform.Rect.Height, 3);
        Assert.Equal(lines * 24f, content.RectTransform!.Rect.Height, 3);
    }

    [Fact]
    public void A_scroll_view_over_a_fitted_list_scrolls_to_the_rows_added_later()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject viewport = UiTree.Element(canvas.SceneObject, "Viewport", 0, 0, 200, 200);
        viewport.AddComponent<RectMask>();
        var view = viewport.AddComponent<ScrollView>();
        SceneObject content = UiTree.Element(viewport, "Content", 0, 0, 200, 0);
        RectTransform crt = content.RectTransform!;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0, 1);
        crt.AnchoredPosition = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Content = crt;
        view.Horizontal = false;
        for (int i = 0; i < 3; i++) UiTree.Element(content, "Row" + i, 0, 0, 200, 100);
        engine.Step();
        Assert.Equal(300f, crt.Rect.Height);

        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(100f, crt.AnchoredPosition.Y, 2);
        for (int i = 3; i < 5; i++) UiTree.Element(content, "Row" + i, 0, 0, 200, 100);
        engine.Step();
        Assert.Equal(500f, crt.Rect.Height);
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(300f, crt.AnchoredPosition.Y, 2);
    }
}
