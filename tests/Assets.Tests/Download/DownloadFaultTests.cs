using Assets.Download;

namespace Assets.Tests.Download;

/// <summary>Faults the server injects into one file of a download, beside a file that is served well.</summary>
public sealed class DownloadFaultTests : DownloadFixture
{
    private const int Length = 60_000;

    public static TheoryData<string, string> Faults => new()
    {
        { "truncated", "bytes, 60000 expected" },
        { "wrong hash", "SHA-256" },
        { "http 500", "HTTP 500" },
        { "http 404", "HTTP 404" },
        { "slow headers", "no answer from the server within" },
        { "stalled body", "no answer from the server within" },
        { "longer", "bytes, 60000 expected" },
    };

    private static Fault Make(string fault, byte[] data) => fault switch
    {
        "truncated" => new Fault { Body = data[..(Length / 2)] },
        "wrong hash" => new Fault { Body = Flipped(data) },
        "http 500" => new Fault { Status = 500 },
        "http 404" => new Fault { Status = 404 },
        "slow headers" => new Fault { DelayHeaders = TimeSpan.FromSeconds(5) },
        "stalled body" => new Fault { StallBody = TimeSpan.FromSeconds(5) },
        "longer" => new Fault { Body = [.. data, .. data] },
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    private static byte[] Flipped(byte[] data)
    {
        byte[] copy = (byte[])data.Clone();
        copy[Length / 3] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_only_its_file_leaves_no_final_file_is_reported_and_a_retry_completes(string fault, string reason)
    {
        Server.Add("good.bundle", Length, 1);
        byte[] data = Server.Add("bad.bundle", Length, 2);
        Server.Faults["bad.bundle"] = Make(fault, data);
        MultiFileDownload download = NewDownloader().CreateDownload([Item("good.bundle"), Item("bad.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains("'bad.bundle'", download.Error);
        Assert.Contains(reason, download.Error);
        DownloadFileState bad = download.Files.Single(f => f.Name == "bad.bundle");
        Assert.Equal(DownloadStatus.Failed, bad.Status);
        Assert.Contains(Engine.Logs, l => l.Message.Contains("'bad.bundle'"));
        AssertNotInPlace("bad.bundle");
        string partial = Path.Combine(Folder, "bad.bundle" + DownloadPath.PartialSuffix);
        if (File.Exists(partial))
            // What is kept for a resume is a true prefix of the file, never foreign bytes.
            Assert.Equal(data[..(int)new FileInfo(partial).Length], File.ReadAllBytes(partial));
        AssertInPlace("good.bundle");

        Server.Faults.Clear();
        Assert.True(download.RetryFailed());
        Pump(download);
        Assert.Equal(DownloadStatus.Success, download.Status);
        AssertInPlace("bad.bundle");
    }

    [Theory]
    [InlineData("http 500")]
    [InlineData("slow headers")]
    [InlineData("stalled body")]
    [InlineData("dropped")]
    public void A_transient_fault_that_clears_within_the_retries_succeeds_in_the_same_run(string fault)
    {
        byte[] data = Server.Add("a.bundle", Length, 1);
        Fault f = fault == "dropped" ? new Fault { DropAfter = 20_000 } : Make(fault, data);
        Server.Faults["a.bundle"] = new Fault
        {
            Times = Quick.MaxRetries, Status = f.Status, DropAfter = f.DropAfter, DelayHeaders = f.DelayHeaders, StallBody = f.StallBody,
        };
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(Quick.MaxRetries + 1, Server.RequestsFor("a.bundle"));
        Assert.Contains(Engine.Logs, l => l.Message.StartsWith("Retrying the download of 'a.bundle'"));
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_refused_connection_is_reported()
    {
        Server.Add("a.bundle", 100, 1);
        var nowhere = new Uri("http://127.0.0.1:1/files/");
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], nowhere, Folder);
        download.Start();
        Pump(download);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains("'a.bundle'", download.Error);
        AssertNotInPlace("a.bundle");
    }
}
