namespace Lua.Tests.Json;

public sealed class CJsonSmokeTests : IDisposable
{
    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Smoke()
    {
        Assert.Equal("[1,2,3]", _lua.Run("return cjson.encode({1,2,3})"));
        Assert.Equal("{[\"a\"]=float:1}", _lua.Run("return dump(cjson.decode('{\"a\":1}'))"));
        Assert.Equal("Expected value but found invalid token at character 1", _lua.RunError("return cjson.decode('Oops')"));
    }
}
