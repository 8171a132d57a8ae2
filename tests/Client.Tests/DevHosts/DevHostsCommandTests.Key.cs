using DevHosts;

namespace Client.Tests.DevHosts;

// The SDK key of the stand-alone game server comes from the environment. Same class as the other command
// tests, so nothing else reads the variable while it is set.
public sealed partial class DevHostsCommandTests
{
    [Theory]
    [InlineData("not-hex")]
    [InlineData("00ff")]
    public void A_bad_sdk_key_in_the_environment_is_a_failure_to_start_that_names_the_variable(string key)
    {
        var error = new StringWriter();
        Environment.SetEnvironmentVariable(Engine.SdkSigner.KeyVariable, key);
        try
        {
            Assert.Equal(1, DevHostsCommand.Run(["game", "--port", "0"], TextWriter.Null, error, CancellationToken.None));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Engine.SdkSigner.KeyVariable, null);
        }
        Assert.StartsWith("Failed to ", error.ToString());
        Assert.Contains(Engine.SdkSigner.KeyVariable, error.ToString());
        Assert.DoesNotContain(key, error.ToString().Replace(Engine.SdkSigner.KeyVariable, ""));
    }
}
