using Engine;
using LuaBinding;
using LuaBinding.Generated;

namespace Client.Tests.Core;

/// <summary>The animation, rich-text, skeleton and 2D physics types as the scripts reach them.</summary>
public sealed class ToolkitExportTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly LuaState _lua;

    public ToolkitExportTests()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        _lua = new LuaState(reader);
        _lua.Start();
        ClientLuaExports.Register(_lua);
        ClientLuaExports.RegisterDelegates(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Scripts_evaluate_curves_and_read_the_new_components_and_enums()
    {
        var obj = new SceneObject("Hero");
        obj.AddComponent<RichTextLabel>().Text = "<link=a>go</link>";
        obj.AddComponent<SkeletonGraphic>().AnimationName = "idle";
        obj.AddComponent<Rigidbody2D>();
        object? result = _lua.DoString("""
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
