using System.Text;
using Engine;

/// <summary>
/// Writes every message of the engine's log to "Log/debug_log[yyyy-MM-dd_HH-mm].txt" under the persistent
/// data folder, named after the minute it was enabled; errors and exceptions are followed by their stack
/// trace. Every write is flushed. A second start within the same minute appends to that minute's file.
/// A file that cannot be opened or written is reported once through the log and the game goes on
/// without the file.
/// </summary>
public sealed class LogManager : Behaviour
{
    internal const string StartLine = "===================================start game=============================";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly LogHandler _handler;
    private readonly object _gate = new();
    private FileStream? fileStream;

    public LogManager() => _handler = HandleLog;

    /// <summary>The file being written, or null.</summary>
    internal string? FilePath { get; private set; }

    /// <summary>Where the clock comes from; tests pin the minute.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    internal static string FileNameFor(DateTime time) => "debug_log[" + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:yyyy-MM-dd_HH-mm}", time) + "].txt";

    protected override void OnEnabled()
    {
        // One file per enable: the one a previous enable opened ends here instead of leaking.
        CloseFile();
        string folder = Path.Combine(Application.PersistentDataPath, "Log");
        string path = Path.Combine(folder, FileNameFor(Now()));
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            stream.Seek(0, SeekOrigin.End);
            lock (_gate)
            {
                fileStream = stream;
                FilePath = path;
                WriteLocked(StartLine + "\n");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Failed to open the log file '{path}': {ex.Message}");
            return;
        }
        Log.Callback = _handler;
    }

    protected override void OnDisabled()
    {
        // Only this component's handler is taken back; one that replaced it stays.
        if (Log.Callback == _handler) Log.Callback = null;
    }

    protected override void OnDestroyed() => CloseFile();

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        string? failure = null;
        lock (_gate)
        {
            if (fileStream is null) return;
            try
            {
                WriteLocked(message + "\n");
                if (type is LogType.Error or LogType.Exception) WriteLocked(stackTrace + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failure = $"Failed to write the log file '{FilePath}': {ex.Message}";
                CloseLocked();
            }
        }
        // Reported once: the file is closed, so this line is not written to it again.
        if (failure is not null) Log.Error(failure);
    }

    private void WriteLocked(string text)
    {
        byte[] bytes = Utf8.GetBytes(text);
        fileStream!.Write(bytes, 0, bytes.Length);
        fileStream.Flush();
    }

    private void CloseFile()
    {
        lock (_gate) CloseLocked();
    }

    private void CloseLocked()
    {
        if (fileStream is null) return;
        try
        {
            fileStream.Flush();
        }
        catch (IOException) { }
        finally
        {
            fileStream.Dispose();
            fileStream = null;
        }
    }
}
