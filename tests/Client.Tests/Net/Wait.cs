namespace Client.Tests.Net;

internal static class Wait
{
    /// <summary>Polls <paramref name="condition"/> until it holds or <paramref name="patience"/> runs out.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? LoopbackPeer.Patience);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
