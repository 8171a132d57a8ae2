namespace Assets.Tests;

public sealed class FormatTests
{
    private const string Hash = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    [Theory]
    [InlineData("""{ "versions": [ { "name": "game", "file": "game.manifest.json", "size": 10, "hash": "HASH" } ] }""", null)]
    [InlineData("""{ "versions": [ { "name": "game", "file": "../../x", "size": 10, "hash": "HASH" } ] }""", "not a plain file name")]
    [InlineData("""{ "versions": [ { "name": "game", "file": "/etc/passwd", "size": 10, "hash": "HASH" } ] }""", "not a plain file name")]
    [InlineData("""{ "versions": [ { "name": "game", "file": "C:x", "size": 10, "hash": "HASH" } ] }""", "not a plain file name")]
    [InlineData("""{ "versions": [ { "name": "game", "file": "m.json", "size": 10, "hash": "ABC" } ] }""", "SHA-256")]
    [InlineData("""{ "versions": [ { "name": "game", "file": "m.json", "size": -1, "hash": "HASH" } ] }""", "SHA-256")]
    [InlineData("""{ "versions": [ { "name": "a", "file": "a.json", "size": 1, "hash": "HASH" }, { "name": "a", "file": "b.json", "size": 1, "hash": "HASH" } ] }""", "twice")]
    [InlineData("""{ "other": 1 }""", "not a version list")]
    [InlineData("""[1, 2""", "not a version list")]
    public void A_version_list_is_read_or_refused_with_the_reason(string json, string? error)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json.Replace("HASH", Hash));
        if (error is null)
        {
            Assert.Equal("game.manifest.json", VersionList.Parse(bytes, "versions.json").Versions[0].File);
            return;
        }
        var ex = Assert.Throws<InvalidDataException>(() => VersionList.Parse(bytes, "versions.json"));
        Assert.Contains("'versions.json'", ex.Message);
        Assert.Contains(error, ex.Message);
    }

    [Theory]
    [InlineData("b.bundle", "Assets/a.png", "b.bundle", null)]
    [InlineData("../../x", "Assets/a.png", "../../x", "not a plain file name")]
    [InlineData("b.bundle", "Assets/a.png", "c.bundle", "unknown bundle")]
    [InlineData("b.bundle", "", "b.bundle", "without a path")]
    public void A_manifest_is_read_or_refused_with_the_reason(string bundle, string asset, string assetBundle, string? error)
    {
        string json = """{ "name": "game", "version": 3, "bundles": [ { "name": "BUNDLE", "size": 5, "hash": "HASH" } ], "assets": [ { "path": "ASSET", "bundle": "ASSETBUNDLE" } ] }"""
            .Replace("ASSETBUNDLE", assetBundle).Replace("BUNDLE", bundle).Replace("ASSET", asset).Replace("HASH", Hash);
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json);
        if (error is null)
        {
            Manifest m = Manifest.Parse(bytes, "game.manifest.json");
            Assert.Equal((3, "Assets/a.png"), (m.Version, m.Assets[0].Path));
            return;
        }
        var ex = Assert.Throws<InvalidDataException>(() => Manifest.Parse(bytes, "game.manifest.json"));
        Assert.Contains(error, ex.Message);
    }
}
