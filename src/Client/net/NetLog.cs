namespace Net;

// Temporary until the engine log lands.
internal static class NetLog
{
    public static void Info(string text) => Console.Error.WriteLine(text);
    public static void Warning(string text) => Console.Error.WriteLine(text);
    public static void Error(string text) => Console.Error.WriteLine(text);
}
