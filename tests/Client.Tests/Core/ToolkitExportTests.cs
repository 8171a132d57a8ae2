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

    [Theory]
    [InlineData("plain words")]
    [InlineData("<link=999>click me</link>")]
    [InlineData("</noparse><size=10000>huge</size></color>")]
    [InlineData("<noparse>]]</noparse>")]
    public void Scripts_show_player_text_as_written_between_their_own_tags(string said)
    {
        using var host = new ScriptHost();
        LuaState lua = host.NewRuntime("");
        var label = new SceneObject("Row").AddComponent<RichTextLabel>();
        lua.DoString("""
            local said = ...
            local label = SceneObject.Find("Row"):GetComponent("RichTextLabel")
            label.Text = "<link=7><color=#FFD87A>Hero</color></link>: " .. RichTextLabel.Escape(said)
            """.Replace("...", "[==[" + said + "]==]"), "chat.lua");
        Assert.Equal("Hero: " + said, label.Parsed.PlainText);
        Assert.Equal(["7"], label.LinkIds);
    }
}
