using System.Diagnostics;

namespace Engine;

/// <summary>
/// The file operations of the preference store that several processes may run at once: a lock between
/// processes, and a replacement that a reader never sees half done.
/// </summary>
internal static class PreferenceFile
{
    // A save holds the lock for a read and a write of a small file; a process that waits longer than this
    // has met something other than a save (the lock file held open by hand, a hung disk).
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Opens the lock file for this process alone, waiting while another holds it. The system drops the
    /// lock when its holder ends, so a process that dies while saving leaves no stale lock.
    /// </summary>
    public static FileStream Lock(string lockFile)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (IsBusy(ex) && Stopwatch.GetElapsedTime(start) < LockWait)
            {
                Thread.Sleep(2);
            }
        }
    }

    // The file is there but another holds it; a missing folder or a bad name does not pass by waiting.
    private static bool IsBusy(IOException ex) => ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException);

    /// <summary>
    /// Writes the bytes to a temporary file of this process's own beside the target, flushes them to the
    /// disk and renames it over the target, so the target holds the old bytes or the new ones, whole.
    /// </summary>
    public static void Replace(string target, byte[] bytes)
    {
        string temp = target + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            MoveOver(temp, target);
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    // Where the system refuses to replace a file that a reader holds open, the rename waits for the read to end.
    private static void MoveOver(string source, string target)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            try
            {
                File.Move(source, target, overwrite: true);
                return;
            }
            catch (IOException ex) when (IsBusy(ex) && Stopwatch.GetElapsedTime(start) < LockWait)
            {
                Thread.Sleep(2);
            }
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to delete the temporary preferences file '" + file + "': " + ex.Message);
        }
    }
}
