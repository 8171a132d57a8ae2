using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class CSharpExtensionsTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)]
    [InlineData("1.5", 0)]
    public void IntValue_parses_or_gives_zero(string? text, int expected) => Assert.Equal(expected, CSharpExtensions.IntValue(text));

    [Theory]
    [InlineData("4294967295", uint.MaxValue)]
    [InlineData("4294967296", 0u)]
    [InlineData("-1", 0u)]
    [InlineData("abc", 0u)]
    public void UIntValue_parses_or_gives_zero(string? text, uint expected) => Assert.Equal(expected, CSharpExtensions.UIntValue(text));

    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("-42", -42L)]
    [InlineData(null, 0L)]
    public void Int64Value_parses_or_gives_zero(string? text, long expected) => Assert.Equal(expected, CSharpExtensions.Int64Value(text));

    [Fact]
    public void Casts_look_at_the_type_first()
    {
        var texture = new Texture2D(2, 2);
        var sprite = Sprite.FromTexture(texture);
        var material = new DerivedMaterial();
        var clip = new AnimationClip();
        var controller = new AnimatorController();
        Assert.Same(texture, CSharpExtensions.AsTexture(texture));
        Assert.Null(CSharpExtensions.AsSprite(texture));
        Assert.Same(sprite, CSharpExtensions.AsSprite(sprite));
        Assert.Null(CSharpExtensions.AsTexture(sprite));
        Assert.Same(material, CSharpExtensions.AsMaterial(material));
        Assert.Same(clip, CSharpExtensions.AsAnimClip(clip));
        Assert.Null(CSharpExtensions.AsAnimClip(new DerivedClip()));
        Assert.Same(controller, CSharpExtensions.AsAnimController(controller));
        Assert.Same(_host.Root, CSharpExtensions.AsSceneObject(_host.Root));
        Assert.Null(CSharpExtensions.AsAudioClip(texture));
        Assert.Null(CSharpExtensions.AsSceneObject(null));
        Assert.Null(CSharpExtensions.AsTexture("text"));
        var text = new TextAsset("t", "x"u8.ToArray());
        Assert.Same(text, CSharpExtensions.As<TextAsset>(text));
        Assert.Null(CSharpExtensions.As<TextAsset>(texture));
    }

    [Fact]
    public void Scripts_cast_parse_log_and_destroy_without_errors()
    {
        LuaState s = _host.NewRuntime("");
        var texture = new Texture2D(2, 2);
        var target = new SceneObject("Target");
        var fn = (LuaFunctionHandle)_host.Eval(s, """
            return function(tex, obj)
              sameTexture = CSharpExtensions.AsTexture(tex) == tex
              noSprite = CSharpExtensions.AsSprite(tex) == nil
              noneOfNil = CSharpExtensions.AsMaterial(nil) == nil
              parsed = CSharpExtensions.IntValue('12') + CSharpExtensions.IntValue('x') + CSharpExtensions.IntValue(30)
              CSharpExtensions.Log('信息') CSharpExtensions.LogW('警告') CSharpExtensions.LogE('错误')
              CSharpExtensions.Destroy(obj)
              CSharpExtensions.Destroy('not an object')
            end
            """)!;
        fn.Call(texture, target);
        Assert.Equal(true, _host.Eval(s, "return sameTexture and noSprite and noneOfNil"));
        Assert.Equal(42L, _host.Eval(s, "return parsed"));
        Assert.Contains(("信息", LogType.Info), _host.Logs);
        Assert.Contains(("警告", LogType.Warning), _host.Logs);
        Assert.Contains(("错误", LogType.Info), _host.Logs);
        _host.Engine.Step(0.02);
        Assert.True(target.IsDestroyed);
    }

    private sealed class DerivedMaterial : Material
    {
    }

    private sealed class DerivedClip : AnimationClip
    {
    }
}
