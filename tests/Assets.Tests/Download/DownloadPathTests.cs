using Assets.Download;

namespace Assets.Tests.Download;

public sealed class DownloadPathTests : DownloadFixture
{
    public static TheoryData<string?, string> Hostile => new()
    {
        { "../../x", "leaves the download folder" },
        { "../x", "leaves the download folder" },
        { "a/../../x", "leaves the download folder" },
        { "./x", "leaves the download folder" },
        { "/etc/x", "absolute" },
        { "C:/x", "drive letter" },
        { "C:x", "drive letter" },
        { "..\\..\\x", "backslash" },
        { "a\\x", "backslash" },
        { "\\\\server\\share\\x", "backslash" },
        { "", "empty" },
        { "   ", "empty" },
        { null, "empty" },
        { "a//x", "empty folder" },
        { "a/", "empty folder" },
        { "x\0.bundle", "control character" },
        { "x.part", "partial file" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_name_that_could_leave_the_folder_is_refused_with_the_reason(string? name, string reason)
    {
        Assert.False(DownloadPath.TryResolve(Folder, name, out string path, out string why));
        Assert.Equal("", path);
        Assert.Contains(reason, why);
        ArgumentException error = Assert.Throws<ArgumentException>(() => DownloadPath.Resolve(Folder, name));
        Assert.StartsWith("Failed to resolve '" + name + "': ", error.Message);
    }

    [Theory]
    [InlineData("a.bundle")]
    [InlineData("lua/base/3f2a.bundle")]
    [InlineData("..a")]
    [InlineData("a..b/c")]
    [InlineData("versions.json")]
    public void A_plain_relative_name_resolves_inside_the_folder(string name)
    {
        Assert.True(DownloadPath.TryResolve(Folder, name, out string path, out string why));
        Assert.Equal("", why);
        Assert.StartsWith(Path.GetFullPath(Folder) + Path.DirectorySeparatorChar, path);
        Assert.EndsWith(name.Replace('/', Path.DirectorySeparatorChar), path);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_name_in_a_download_is_reported_never_requested_nor_written_and_the_good_files_complete(string? name, string reason)
    {
        _ = reason;
        Server.Add("good.bundle", 10_000, 1);
        Server.Files["x"] = [1, 2, 3];
        var hostile = new DownloadItem(name!, 3, FileHash.Sha256Hex(new byte[] { 1, 2, 3 }));
        MultiFileDownload download = NewDownloader().CreateDownload([Item("good.bundle"), hostile], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains("'" + name + "'", download.Error);
        Assert.Contains(Engine.Logs, l => l.Type == global::Engine.LogType.Error && l.Message.Contains("it was not written"));
        Assert.Equal(["good.bundle"], Server.Requests.Select(r => r.Name));
        Assert.Equal([Path.Combine(Folder, "good.bundle")], Directory.GetFiles(Outside, "*", SearchOption.AllDirectories));

        // Retrying refuses it again; the next list without it completes.
        Assert.True(download.RetryFailed());
        Pump(download);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        MultiFileDownload next = NewDownloader().CreateDownload([Item("good.bundle")], Server.BaseAddress, Folder);
        next.Start();
        Pump(next);
        Assert.Equal(DownloadStatus.Success, next.Status);
        Assert.Equal([Path.Combine(Folder, "good.bundle")], Directory.GetFiles(Outside, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_hash_that_is_not_sha256_hex_is_refused_up_front()
    {
        Server.Add("a.bundle", 100, 1);
        MultiFileDownload download = NewDownloader().CreateDownload([new DownloadItem("a.bundle", 100, "md5:1234")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains("not a SHA-256 hex string", download.Error);
        Assert.Empty(Server.Requests);
    }
}
