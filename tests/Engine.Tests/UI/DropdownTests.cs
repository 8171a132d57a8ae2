using Engine;

namespace Engine.Tests.UI;

public class DropdownTests
{
    /// <summary>
    /// A 160×30 dropdown at (100, 300) whose list template hangs under it (y 210..300 on screen) with a
    /// 30-high row at its top, over a button of a higher-order canvas that covers the whole area.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Dropdown Dropdown;
        public readonly TextLabel Caption;
        public readonly List<string> Log = new();

        public Fixture()
        {
            Canvas canvas = UiTree.Canvas();
            UiTree.EventSystem();
            SceneObject root = UiTree.Element(canvas.SceneObject, "Dropdown", 100, 300, 160, 30);
            root.AddComponent<Image>();
            Dropdown = root.AddComponent<Dropdown>();
            Caption = UiTree.Element(root, "Caption", 0, 0, 160, 30).AddComponent<TextLabel>();
            Caption.RaycastTarget = false;
            SceneObject template = UiTree.Element(root, "Template", 0, -90, 160, 90);
            template.AddComponent<Image>();
            SceneObject item = UiTree.Element(template, "Item", 0, 60, 160, 30);
            item.AddComponent<Image>();
            TextLabel itemText = UiTree.Element(item, "Label", 0, 0, 160, 30).AddComponent<TextLabel>();
            itemText.RaycastTarget = false;
            Dropdown.CaptionText = Caption;
            Dropdown.Template = template.RectTransform;
            Dropdown.ItemTemplate = item.RectTransform;
            Dropdown.ItemText = itemText;
            Dropdown.AddOptions(["Low", "Medium", "High"]);
            Dropdown.ValueChanged += v => Log.Add("value " + v);

            Button cover = UiTree.Button(UiTree.Canvas("Hud", sortingOrder: 100).SceneObject, "Cover", 0, 0, 400, 290);
            cover.Clicked += () => Log.Add("cover");
        }
    }

    [Theory]
    [InlineData(285, 0, "Low")]
    [InlineData(245, 1, "Medium")]
    [InlineData(215, 2, "High")]
    public void Clicking_an_option_in_the_open_list_chooses_it_and_closes_the_list(float y, int index, string caption)
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Step();
        Assert.Equal("Low", f.Caption.Text);
        Assert.False(f.Dropdown.Template!.SceneObject.ActiveSelf);

        engine.Tap(150, 315);
        Assert.True(f.Dropdown.IsOpen);
        SceneObject popup = f.Dropdown.Popup!;
        Assert.Equal(30000, popup.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(["Low", "Medium", "High"], RowTexts(popup));

        engine.Tap(150, y);
        Assert.False(f.Dropdown.IsOpen);
        Assert.Equal(index, f.Dropdown.Value);
        Assert.Equal(caption, f.Caption.Text);
        Assert.Equal(index == 0 ? [] : ["value " + index], f.Log);   // choosing the current one changes nothing
        engine.Step();
        Assert.Null(SceneObject.Find("Dropdown List"));
    }

    [Fact]
    public void Rows_inside_a_layout_group_are_placed_by_it_and_the_list_scrolls_when_long()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject root = UiTree.Element(canvas.SceneObject, "Dropdown", 100, 300, 160, 30);
        root.AddComponent<Image>();
        var dropdown = root.AddComponent<Dropdown>();
        SceneObject template = UiTree.Element(root, "Template", 0, -60, 160, 60);   // room for two rows
        template.AddComponent<Image>();
        template.AddComponent<RectMask>();
        var view = template.AddComponent<ScrollView>();
        view.Horizontal = false;
        SceneObject content = UiTree.Element(template, "Content", 0, 0, 160, 0);
        RectTransform crt = content.RectTransform!;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new System.Numerics.Vector2(0, 1);
        crt.AnchoredPosition = System.Numerics.Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Content = crt;
        SceneObject item = UiTree.Element(content, "Item", 0, 0, 160, 30);
        item.AddComponent<Image>();
        dropdown.Template = template.RectTransform;
        dropdown.ItemTemplate = item.RectTransform;
        dropdown.AddOptions(["One", "Two", "Three", "Four"]);
        int chosen = -1;
        dropdown.ValueChanged += v => chosen = v;

        engine.Tap(150, 315);
        engine.Step();
        SceneObject listContent = dropdown.Popup!.FindChild("List/Content")!;
        Assert.Equal(120f, listContent.RectTransform!.Rect.Height);   // four rows of 30 (the hidden template row does not count)
        ScrollView listView = dropdown.Popup.FindChild("List")!.GetComponent<ScrollView>()!;
        listView.VerticalNormalizedPosition = 0f;                     // scrolled to the end: rows three and four show
        engine.Step();
        engine.Tap(150, 285);                                         // the top row in view
        Assert.Equal(2, chosen);
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_unchanged_and_the_list_takes_no_click_while_closed()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Tap(150, 315);
        engine.Tap(350, 100);                 // beside the list, over the cover button
        Assert.False(f.Dropdown.IsOpen);
        Assert.Empty(f.Log);
        engine.Tap(150, 245);                 // closed: the cover gets it
        Assert.Equal(["cover"], f.Log);
        Assert.Equal(0, f.Dropdown.Value);
    }

    [Fact]
    public void Options_and_value_set_from_code_clamp_and_notify_and_the_caption_follows()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        f.Dropdown.Value = 7;
        Assert.Equal(2, f.Dropdown.Value);
        Assert.Equal("High", f.Caption.Text);
        f.Dropdown.SetValueWithoutNotify(1);
        f.Dropdown.ClearOptions();
        Assert.Equal(0, f.Dropdown.Value);
        Assert.Equal("", f.Caption.Text);
        engine.Tap(150, 315);                 // nothing to show
        Assert.False(f.Dropdown.IsOpen);
        f.Dropdown.Options = ["A", "B"];
        Assert.Equal("A", f.Caption.Text);
        Assert.Equal(["value 2"], f.Log);
    }

    private static string[] RowTexts(SceneObject popup) =>
        popup.GetComponentsInChildren<TextLabel>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToArray();
}
