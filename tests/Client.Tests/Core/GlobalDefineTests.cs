using System.Text.Json;

namespace Client.Tests.Core;

public class GlobalDefineTests
{
    [Theory]
    [InlineData(0, "初始化失败，请重试!")]
    [InlineData(1, "重试")]
    [InlineData(2, "退出")]
    [InlineData(3, "发现更新 ")]
    [InlineData(4, ",是否下载?")]
    [InlineData(13, "正在重新启动游戏，请稍后...")]
    [InlineData(15, "正在加载所需资源")]
    [InlineData(16, "连接服务器失败,请重试")]
    public void Texts_are_addressed_by_index(int index, string text)
    {
        Assert.Equal(17, GlobalDefine.CSText.Length);
        Assert.Equal(text, GlobalDefine.CSText[index]);
    }

    [Fact]
    public void Addresses_are_composed_from_the_build_keys_and_follow_another_host()
    {
        string before = GlobalDefine.ossPath;
        try
        {
            GlobalDefine.SetConfigurationHost("http://127.0.0.1:9000");
            Assert.Equal("http://127.0.0.1:9000/ServerPathJson/dravik01_vl.txt", GlobalDefine.serverPath);
            Assert.Equal("http://127.0.0.1:9000/dravik/SensitiveWord/SensitiveWord.json", GlobalDefine.SensitiveWordPath_CDN);
            Assert.Equal("http://127.0.0.1:9000/dravik/", GlobalDefine._hotfixServerPath);
            Assert.Throws<ArgumentException>(() => GlobalDefine.SetConfigurationHost("file:///etc/"));
            Assert.Throws<ArgumentException>(() => GlobalDefine.SetConfigurationHost("not an address"));
            Assert.Equal("http://127.0.0.1:9000/", GlobalDefine.ossPath);
        }
        finally
        {
            GlobalDefine.SetConfigurationHost(before);
        }
    }

    [Fact]
    public void Bar_colours_are_stored_as_255_and_draw_as_transparent_and_opaque_white()
    {
        Assert.Equal(new Engine.Color(255, 255, 255, 0), GlobalDefine.alpha0);
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)0), GlobalDefine.alpha0.ToBytes());
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), GlobalDefine.alpha1.ToBytes());
    }

    [Fact]
    public void Documents_read_with_their_exact_member_names()
    {
        var servers = JsonSerializer.Deserialize("""[{"Platform":"Android","ServerIp":"1.2.3.4:7000","ServerType":1,"IsOpenHotfix":true,"TexNum":3,"UseTex":"a"}]""", ConfigJson.Default.ListServerInfo)!;
        var s = Assert.Single(servers);
        Assert.Equal(("Android", "1.2.3.4:7000", 1, true, 3, "a"), (s.Platform, s.ServerIp, s.ServerType, s.IsOpenHotfix, s.TexNum, s.UseTex));
        var words = JsonSerializer.Deserialize("""[{"id":1,"word":"abc"},{"id":2,"word":"坏词"}]""", ConfigJson.Default.ListWordsData)!;
        Assert.Equal(["abc", "坏词"], words.Select(w => w.word));
    }
}
