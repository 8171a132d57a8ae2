using System.Numerics;
using Engine;

namespace Client.Tests.UI;

/// <summary>The components as object templates set them up: parts by reference, lists, curves.</summary>
public class UiPartsTemplateTests
{
    [Fact]
    public void A_template_assigns_the_parts_references_and_curves_and_the_instance_works()
    {
        using var engine = new HeadlessEngine();
        ComponentTypes.RegisterAssembly(typeof(ComplexButton).Assembly);
        UiTree.EventSystem();
        Template template = Template.Parse("Reward.json", """
            {
              "name": "Canvas",
              "components": [{ "type": "RectTransform" }, { "type": "Canvas" }],
              "children": [
                { "name": "Item", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 40] },
                    { "type": "ComplexButton", "normalBtn": { "ref": "Item/Claim" },
                      "labels": [{ "ref": "Item/Title" }], "objs": [{ "ref": "Item/Claim" }] } ],
                  "children": [
                    { "name": "Claim", "components": [
                        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 40] },
                        { "type": "Image" }, { "type": "Button" }, { "type": "RepeatButton", "delay": 100 } ] },
                    { "name": "Title", "components": [{ "type": "RectTransform" }, { "type": "TextLabel", "text": "Claim", "raycastTarget": false }] }
                  ] },
                { "name": "Icons", "components": [
                    { "type": "RectTransform" },
                    { "type": "HUDImage", "width": 32, "height": 32, "offset": [36, 0],
                      "alphaCurve": [[0, 1], [2, 0]] } ] },
                { "name": "Guide", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    { "type": "Image", "color": "#00000080" },
                    { "type": "UserGuidance", "handTrans": { "ref": "Guide/Hand" }, "circleTrans": { "ref": "Guide/Circle" }, "skipCount": 3 } ],
                  "children": [
                    { "name": "Hand", "components": [{ "type": "RectTransform" }] },
                    { "name": "Circle", "components": [{ "type": "RectTransform" }] }
                  ] }
              ]
            }
            """);
        SceneObject root = template.Instantiate();
        engine.Step();

        var cb = root.FindChild("Item")!.GetComponent<ComplexButton>()!;
        Assert.Same(root.FindChild("Item/Claim")!.GetComponent<Button>(), cb.normalBtn);
        Assert.Equal("Claim", Assert.Single(cb.labels).Text);
        Assert.Same(root.FindChild("Item/Claim"), Assert.Single(cb.objs));
        var calls = new List<string>();
        cb.RegOnNormalBtnDown(() => calls.Add("down"));
        cb.RegOnNormalBtnClick(() => calls.Add("click"));

        var guide = root.FindChild("Guide")!.GetComponent<UserGuidance>()!;
        Assert.Same(root.FindChild("Guide/Hand")!.Transform, guide.handTrans);
        Assert.Equal(3, guide.skipCount);
        guide.OnMaskRectShow(cb.SceneObject.RectTransform!, true);
        PointerSteps.Tap(engine, 50, 20);   // through the highlight onto the composite's button
        Assert.Equal(["down", "click"], calls);

        var hud = root.FindChild("Icons")!.GetComponent<HUDImage>()!;
        Assert.Equal(new Vector2(36, 0), hud.Offset);
        Assert.Equal(2f, hud.AlphaCurve!.EndTime);
        Assert.Equal(40f, hud.XOffsetCurve!.Evaluate(3f));   // not overridden: the default
    }
}
