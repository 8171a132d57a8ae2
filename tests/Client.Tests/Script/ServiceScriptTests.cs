using Engine;
using LuaBinding;

namespace Client.Tests.Script;

/// <summary>The UI extension service, the chat folder and the audio manager as the scripts reach them.</summary>
[Collection(Ui.ChatFilterCollection.Name)]
public sealed class ServiceScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public ServiceScriptTests() => Provider.CoroutineStarter = _host.Root.AddComponent<Starter>();

    private sealed class Starter : Behaviour;

    public void Dispose()
    {
        Provider.CoroutineStarter = null;
        ChatFilterSource.Words = null;
        ChatFilterSource.PlatformChannel = null;
        _host.Dispose();
    }

    [Fact]
    public void Scripts_make_the_service_and_call_its_filters_colours_callbacks_and_the_chat_folder()
    {
        ChatFilterSource.Words = ["abc"];
        // Plain matching: whatever edition the last boot of the process (or an SDK test) left behind.
        ChatFilterSource.PlatformChannel = null;
        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            local ui = ToUIExtension()
            filtered = ui:FilterChatWord('xabcx sp*ite')
            masked = ui:FilterChatWord('abc', '#!')
            checked = ui:CheckChatWord('xabcx')
            href = ui:FilterChatHref('see <link=42>this</link> now')
            colour = ui:RGBAToColor(ui:ColorToRGBA('#FF8000'))
            folder = SaveChat.Instance.SavePath
            ui:YieldFrame(function() called = true end)
            ui:RunAsync(function() deferred = true end)
            """);
        Assert.Equal("x***x sprite", _host.Eval(s, "return filtered"));
        Assert.Equal("#!#!#!", _host.Eval(s, "return masked"));
        Assert.Equal(true, _host.Eval(s, "return checked"));
        Assert.Equal("see this now", _host.Eval(s, "return href"));
        Assert.Equal("FF8000FF", _host.Eval(s, "return colour"));
        Assert.EndsWith("/Chat/", (string)_host.Eval(s, "return folder")!);
        Assert.Null(_host.Eval(s, "return called"));
        _host.Engine.Steps(2);
        Assert.Equal(true, _host.Eval(s, "return called and deferred"));
    }

    [Fact]
    public void Scripts_fill_the_effect_pool_and_play_through_the_audio_manager()
    {
        var root = new SceneObject("Audio");
        foreach (string name in new[] { "ButtonClicked", "ButtonClose", "Music" })
        {
            var child = new SceneObject(name);
            child.SetParent(root);
            child.AddComponent<AudioSource>().Clip = AudioClip.Silence(name, 1f);
        }
        AudioMgr audio = root.AddComponent<AudioMgr>();
        AudioSource effect = new SceneObject("Effect").AddComponent<AudioSource>();
        LuaState s = _host.NewRuntime("");
        var play = (LuaFunctionHandle)_host.Eval(s, """
            return function(mgr, source)
              local clip = AudioClip.Silence('hit', 1)
              mgr.sourcePool:Add(source)
              mgr:PlayEffect(clip, false, 0.5)
              mgr:MuteMusic(true)
              AudioMgr.PlayBtnSoundByType(1)
              pool = #mgr.sourcePool
            end
            """)!;
        play.Call(audio, effect);
        Assert.Equal(1L, _host.Eval(s, "return pool"));
        Assert.True(effect.IsPlaying);
        Assert.Equal("hit", effect.Clip!.Name);
        Assert.Equal(0.5f, effect.Volume);
        Assert.True(AudioMgr.musicSource!.Mute);
        Assert.True(AudioMgr.btnCloseAudioSource!.IsPlaying);
    }
}
