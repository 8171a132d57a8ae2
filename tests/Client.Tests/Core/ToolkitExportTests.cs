using Client.Tests.Script;
using Engine;
using LuaBinding;

namespace Client.Tests.Core;

/// <summary>The animation, rich-text, skeleton and 2D physics types as the scripts reach them.</summary>
public sealed class ToolkitExportTests
{
    [Fact]
    public void Scripts_evaluate_curves_and_read_the_new_components_and_enums()
    {
        using var host = new ScriptHost();
        LuaState lua = host.NewRuntime("");
        var obj = new SceneObject("Hero");
        obj.AddComponent<RichTextLabel>().Text = "<link=a>go</link>";
        obj.AddComponent<SkeletonGraphic>().AnimationName = "idle";
        obj.AddComponent<Rigidbody2D>();
        object? result = lua.DoString("""
            local curve = AnimationCurve.Linear(0, 0, 1, 10)
            local hero = SceneObject.Find("Hero")
            local label = hero:GetComponent("RichTextLabel")
            local skeleton = hero:GetComponent("SkeletonGraphic")
            local body = hero:GetComponent("Rigidbody2D")
            return table.concat({ curve:Evaluate(0.5), curve.Length, label.Text, skeleton.AnimationName,
              body.GravityScale, WrapMode.PingPong, RigidbodyType2D.Static }, ",")
            """, "toolkit.lua");
        Assert.Equal("5.0,2,<link=a>go</link>,idle,1.0,4,2", result);
    }
}
