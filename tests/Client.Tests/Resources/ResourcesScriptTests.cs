using LuaBinding;
using LuaBinding.Generated;

namespace Client.Tests.Resources;

/// <summary>The resource manager and the pools as the scripts reach them through the binding.</summary>
public sealed class ResourcesScriptTests : IDisposable
{
    private readonly PackagedGame _game = new();
    private readonly LuaState _lua;

    public ResourcesScriptTests()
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
        _game.Dispose();
    }

    [Fact]
    public void Scripts_load_record_release_and_pool_through_the_exported_classes()
    {
        object? result = _lua.DoString($$"""
            local res = IResourcesManager.Instance
            local name
            res:LoadSprite("Bag", "{{PackagedGame.Icon}}", function(sprite) name = sprite.Name end)
            local window
            res:LoadUIPrefab("Bag", "{{PackagedGame.Window}}", function(obj) window = obj end)
            res:ReleaseUI("Bag", ReleaseType.clear)
            local pools = PoolManager.Instance
            assert(pools:InitPool("{{PackagedGame.Model}}", 2, PoolInflationType.INCREMENT))
            local obj = pools:GetObjectFromPool("{{PackagedGame.Model}}")
            local back = pools:Collect(obj)
            local code = res:GetLuaCodeNumber()
            return table.concat({ name, window.Name, tostring(back), ResType.ui, ReleaseType.release, PoolInflationType.DOUBLE, code }, ",")
            """, "resources.lua");
        Assert.Equal("icon,Window,true,5,1,1,2", result);
        _game.Engine.Step();
        Assert.Equal(1, _game.Manager.QueuedReleaseCount);
        Assert.Single(_game.Manager.RecordsOf("Bag"));
    }

    [Fact]
    public void A_failed_synchronous_load_is_a_script_error()
    {
        var error = Assert.ThrowsAny<Exception>(() => _lua.DoString("""IResourcesManager.Instance:LoadSprite("Bag", "Assets/none.png", function() end)""", "missing.lua"));
        Assert.Contains("Assets/none.png", error.Message);
        Assert.Empty(_game.Manager.OwnerKeys);
    }
}
