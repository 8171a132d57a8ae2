using System.Numerics;
using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class LineScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_make_dashed_lines_under_the_Helper_table_and_change_them()
    {
        var cameras = new SceneObject("Cameras");
        cameras.SetParent(new SceneObject("City"));
        var lineCamera = new SceneObject("LineCamera");
        lineCamera.SetParent(cameras);
        lineCamera.AddComponent<Camera>();
        _host.Engine.Step();

        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            line = Helper.Line(Helper.LineType.Dashed, { Vector3(0, 0, 0), Vector3(1, 0, 0) }, 0.3)
            before = line:GetLength()
            line:SetLength(0.5)
            solid = Helper.Line()
            """);
        Assert.Equal(0.3, (double)_host.Eval(s, "return before")!, 5);
        Assert.Equal(0.5, (double)_host.Eval(s, "return line:GetLength()")!, 5);
        Assert.Equal(1L, _host.Eval(s, "return Helper.LineType.Dashed"));
        Assert.Equal(2, Helper.DrawLines.Instance.Count);

        _host.Eval(s, "line:Clear() line:SetType(Helper.LineType.Normal) solid:Clear()");
        Assert.Equal(1, Helper.DrawLines.Instance.Count);
        _host.Eval(s, "line:SetPoints({ Vector3(0, 0, 0) })");
        Assert.Contains(("Points' length can't less than 2!", LogType.Error), _host.Logs);
    }
}
