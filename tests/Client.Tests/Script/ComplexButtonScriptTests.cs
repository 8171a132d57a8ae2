using System.Numerics;
using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class ComplexButtonScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_register_lua_functions_as_handlers_replace_them_and_silence_them_with_nil()
    {
        ComponentTypes.RegisterAssembly(typeof(ComplexButton).Assembly);   // as the client's start does
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var cbObj = new SceneObject("Composite");
        cbObj.SetParent(canvas);
        cbObj.SetActive(false);
        var cb = cbObj.AddComponent<ComplexButton>();
        var btnObj = new SceneObject("Btn");
        btnObj.SetParent(cbObj);
        btnObj.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 50);
        cb.normalBtn = btnObj.AddComponent<Button>();
        cb.mainTgl = new SceneObject("Tgl").AddComponent<Toggle>();
        cbObj.SetActive(true);
        _host.Engine.Step();

        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            local cb = SceneObject.Find('Canvas/Composite'):GetComponent('ComplexButton')
            clicks = 0
            cb:RegOnNormalBtnClick(function() clicks = clicks + 100 end)
            cb:RegOnNormalBtnClick(function() clicks = clicks + 1 end)
            cb:RegOnMainTglValueChanged(function(v) toggled = v end)
            cb:RegOnMainSliderValueChangeEnd(function(v) end)
            """);
        cb.normalBtn.Click();
        cb.mainTgl.IsOn = true;
        Assert.Equal(1L, _host.Eval(s, "return clicks"));
        Assert.Equal(true, _host.Eval(s, "return toggled"));

        _host.Eval(s, "SceneObject.Find('Canvas/Composite'):GetComponent('ComplexButton'):RegOnNormalBtnClick(nil)");
        cb.normalBtn.Click();
        Assert.Equal(1L, _host.Eval(s, "return clicks"));
        Assert.Null(cb.onNormalBtnClick);
    }
}
