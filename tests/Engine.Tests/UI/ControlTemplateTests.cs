using Engine;

namespace Engine.Tests.UI;

public class ControlTemplateTests
{
    // A settings panel: a scroll list of rows laid out by a column that its content size follows, a name
    // field and a quality dropdown, every reference by path inside the template.
    private const string Document = """
    {
      "name": "Settings",
      "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
      "children": [
        { "name": "List", "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 100] },
            { "type": "Image" }, { "type": "RectMask" },
            { "type": "ScrollView", "content": { "ref": "Content" }, "horizontal": false, "movementType": "Clamped" } ],
          "children": [
            { "name": "Content", "components": [
                { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [200, 0] },
                { "type": "VerticalLayoutGroup", "spacing": 10, "padding": [0, 5, 0, 5] },
                { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ],
              "children": [
                { "name": "A", "components": [ { "type": "RectTransform", "sizeDelta": [200, 40] }, { "type": "Image" } ] },
                { "name": "B", "components": [ { "type": "RectTransform", "sizeDelta": [200, 40] }, { "type": "Image" } ] },
                { "name": "C", "components": [ { "type": "RectTransform", "sizeDelta": [200, 40] }, { "type": "Image" } ] } ] } ] },
        { "name": "Name", "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 30], "anchoredPosition": [300, 0] },
            { "type": "Image" },
            { "type": "TextInput", "textComponent": { "ref": "Text" }, "placeholder": { "ref": "Hint" }, "characterLimit": 8, "text": "Player" } ],
          "children": [
            { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "TextLabel", "raycastTarget": false, "wrap": false } ] },
            { "name": "Hint", "components": [ { "type": "RectTransform" }, { "type": "TextLabel", "text": "Name", "raycastTarget": false } ] } ] },
        { "name": "Quality", "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [160, 30], "anchoredPosition": [300, 200] },
            { "type": "Image" },
            { "type": "Dropdown", "captionText": { "ref": "Caption" }, "template": { "ref": "Template" }, "itemTemplate": { "ref": "Template/Item" },
              "itemText": { "ref": "Template/Item/Label" }, "options": ["Low", "High"], "value": 1 } ],
          "children": [
            { "name": "Caption", "components": [ { "type": "RectTransform" }, { "type": "TextLabel" } ] },
            { "name": "Template", "components": [ { "type": "RectTransform" }, { "type": "Image" } ],
              "children": [ { "name": "Item", "components": [ { "type": "RectTransform" }, { "type": "Image" } ],
                "children": [ { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "TextLabel" } ] } ] } ] } ] },
        { "name": "Hold", "components": [
            { "type": "RectTransform" }, { "type": "Image" }, { "type": "RepeatButton", "delay": 0.3, "interval": 0.05 }, { "type": "EventTrigger" } ] },
        { "name": "Grid", "components": [
            { "type": "RectTransform" }, { "type": "GridLayoutGroup", "cellSize": [32, 32], "constraint": "FixedColumnCount", "constraintCount": 4 } ],
          "children": [ { "name": "Row", "components": [ { "type": "RectTransform" }, { "type": "HorizontalLayoutGroup", "childAlignment": "MiddleCenter" } ] } ] },
        { "name": "Bar", "components": [ { "type": "RectTransform" }, { "type": "Scrollbar", "direction": "BottomToTop", "size": 0.5 } ] }
      ]
    }
    """;

    [Fact]
    public void Templates_name_the_new_controls_and_their_fields_and_references()
    {
        using var engine = new HeadlessEngine();
        SceneObject root = Template.Parse("settings.json", Document).Instantiate();
        engine.Step();

        var view = root.FindChild("List")!.GetComponent<ScrollView>()!;
        Assert.Same(root.FindChild("List/Content")!.RectTransform, view.Content);
        Assert.Equal(5 + 40 * 3 + 10 * 2 + 5, view.Content!.Rect.Height);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        var input = root.FindChild("Name")!.GetComponent<TextInput>()!;
        Assert.Equal("Player", input.TextComponent!.Text);
        Assert.False(input.Placeholder!.Enabled);
        Assert.Equal(8, input.CharacterLimit);

        var dropdown = root.FindChild("Quality")!.GetComponent<Dropdown>()!;
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("High", dropdown.CaptionText!.Text);
        Assert.False(dropdown.Template!.SceneObject.ActiveSelf);

        var hold = root.FindChild("Hold")!.GetComponent<RepeatButton>()!;
        Assert.Equal(0.3f, hold.Delay);
        Assert.NotNull(root.FindChild("Hold")!.GetComponent<EventTrigger>());
        Assert.Equal(4, root.FindChild("Grid")!.GetComponent<GridLayoutGroup>()!.ConstraintCount);
        Assert.Equal(0.5f, root.FindChild("Bar")!.GetComponent<Scrollbar>()!.Size);
    }
}
