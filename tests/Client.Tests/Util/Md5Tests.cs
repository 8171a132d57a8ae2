using System.Text;

namespace Client.Tests.Util;

public class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Digest_of_bytes_and_file_is_lowercase_hex(string text, string expected)
    {
        byte[] data = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Utils.GetMd5(data));

        string path = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, data);
            Assert.Equal(expected, Utils.GetMd5(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_file_fails_with_not_found() =>
        Assert.ThrowsAny<FileNotFoundException>(() =>
            Utils.GetMd5(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"))));

    [Fact]
    public void Concurrent_digests_do_not_interfere()
    {
        byte[][] inputs = Enumerable.Range(0, 16).Select(i => Enumerable.Repeat((byte)i, 10_000 + i).ToArray()).ToArray();
        string[] expected = inputs.Select(Utils.GetMd5).ToArray();
        var actual = new string[inputs.Length * 50];
        Parallel.For(0, actual.Length, i => actual[i] = Utils.GetMd5(inputs[i % inputs.Length]));
        for (int i = 0; i < actual.Length; i++)
            Assert.Equal(expected[i % inputs.Length], actual[i]);
    }
}
