using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using DevHosts.Config;
using DevHosts.Game;
using DevHosts.Update;

namespace Client.Tests.DevHosts;

public class DevHttpHostsTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Configuration_host_serves_the_lists_at_the_addresses_the_client_composes()
    {
        using var words = new TempFile("""[{"id":1,"word":"坏词"}]""");
        using var host = new ConfigurationHost(0, ConfigurationHost.ServerListFor("Android", "127.0.0.1:7001"), words.Path);
        string before = GlobalDefine.ossPath;
        try
        {
            GlobalDefine.SetConfigurationHost(host.BaseAddress);
            var servers = JsonSerializer.Deserialize(await Http.GetStringAsync(GlobalDefine.serverPath), ConfigJson.Default.ListServerInfo)!;
            var entry = Assert.Single(servers);
            Assert.Equal(("Android", "127.0.0.1:7001", true), (entry.Platform, entry.ServerIp, entry.IsOpenHotfix));
            var list = JsonSerializer.Deserialize(await Http.GetStringAsync(GlobalDefine.SensitiveWordPath_CDN), ConfigJson.Default.ListWordsData)!;
            Assert.Equal("坏词", Assert.Single(list).word);

            host.SensitiveWords = null;
            using var missing = await Http.GetAsync(GlobalDefine.SensitiveWordPath_CDN);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
        finally
        {
            GlobalDefine.SetConfigurationHost(before);
        }
    }

    [Fact]
    public async Task Update_host_serves_ranges_and_nothing_outside_its_folder()
    {
        string root = Directory.CreateTempSubdirectory("updatehost").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "site"));
            File.WriteAllBytes(Path.Combine(root, "site", "bundle.zip"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
            File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
            using var host = new UpdateHost(0, Path.Combine(root, "site"));

            using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseAddress + "bundle.zip");
            request.Headers.Range = new RangeHeaderValue(990, null);
            using var partial = await Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(Enumerable.Range(990, 10).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());

            foreach (string escape in new[] { "../secret.txt", "%2e%2e/secret.txt", "..%2fsecret.txt" })
            {
                using var outside = await Http.GetAsync(host.BaseAddress + escape);
                Assert.NotEqual(HttpStatusCode.OK, outside.StatusCode);
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    public static TheoryData<string, bool> UpdateFolderPaths => new()
    {
        { "bundle.zip", true },
        { "sub/inner.txt", true },
        { "link-to-outside.txt", false },
        { "linked-folder/secret.txt", false },
        { "sub/link-up.txt", false },
        { "link-to-inside.zip", false },
    };

    [Theory]
    [MemberData(nameof(UpdateFolderPaths))]
    public async Task Update_host_serves_regular_files_of_its_folder_and_follows_no_symbolic_link(string path, bool served)
    {
        string root = Directory.CreateTempSubdirectory("updatehost").FullName;
        try
        {
            string site = Path.Combine(root, "site");
            Directory.CreateDirectory(Path.Combine(site, "sub"));
            Directory.CreateDirectory(Path.Combine(root, "outside"));
            File.WriteAllText(Path.Combine(site, "bundle.zip"), "inside");
            File.WriteAllText(Path.Combine(site, "sub", "inner.txt"), "inside");
            File.WriteAllText(Path.Combine(root, "outside", "secret.txt"), "outside");
            File.CreateSymbolicLink(Path.Combine(site, "link-to-outside.txt"), Path.Combine(root, "outside", "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(site, "linked-folder"), Path.Combine(root, "outside"));
            File.CreateSymbolicLink(Path.Combine(site, "sub", "link-up.txt"), "../../outside/secret.txt");
            File.CreateSymbolicLink(Path.Combine(site, "link-to-inside.zip"), "bundle.zip");
            using var host = new UpdateHost(0, site);

            using var reply = await Http.GetAsync(host.BaseAddress + path);

            Assert.Equal(served ? HttpStatusCode.OK : HttpStatusCode.NotFound, reply.StatusCode);
            if (served)
                Assert.Equal("inside", await reply.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task Game_http_host_answers_a_form_post_with_json()
    {
        using var host = new GameHttpHost(0);
        var content = new StringContent("user=ann&score=12", Encoding.UTF8);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=UTF-8");
        using var reply = await Http.PostAsync(host.BaseAddress + "api/score", content);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(0, json.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("/api/score", json.RootElement.GetProperty("path").GetString());
        Assert.Equal("ann", json.RootElement.GetProperty("fields").GetProperty("user").GetString());
        Assert.Equal(1, host.Posts);
    }

    private sealed class TempFile : IDisposable
    {
        public TempFile(string text)
        {
            Path = System.IO.Path.GetTempFileName();
            File.WriteAllText(Path, text);
        }

        public string Path { get; }

        public void Dispose() => File.Delete(Path);
    }
}
