using System.Runtime.InteropServices;
using System.Text;

namespace LuaBinding.Files;

/// <summary>
/// Whether a path names a regular file: device nodes, pipes and sockets pass <see cref="File.Exists"/> but
/// must not be read (they may never end, and opening a pipe blocks until someone writes to it) or replaced.
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int StatxBufferSize = 256;

    /// <summary>
    /// True for a regular file, false for anything else that exists, null when nothing is there. A symbolic
    /// link is followed to what it names.
    /// </summary>
    public static bool? IsRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() && TryStatxFileType(path, out int type, out bool exists))
            return exists ? type == RegularFileType : null;
        if (Directory.Exists(path))
            return false;
        if (!File.Exists(path))
            return null;
        return (File.GetAttributes(path) & FileAttributes.Device) == 0;
    }

    // statx's buffer layout is the same on every Linux architecture, unlike stat's.
    private static bool TryStatxFileType(string path, out int type, out bool exists)
    {
        type = 0;
        exists = false;
        byte[] name = Encoding.UTF8.GetBytes(path + "\0");
        byte[] buffer = new byte[StatxBufferSize];
        try
        {
            if (statx(AtFdCwd, name, 0, StatxType, buffer) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                // ENOENT or ENOTDIR: nothing there (a dangling link too). Anything else: let the file system answer the caller.
                if (error is 2 or 20)
                    return true;
                return false;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        exists = true;
        type = BitConverter.ToUInt16(buffer, StatxModeOffset) & FileTypeMask;
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] pathname, int flags, uint mask, byte[] statxbuf);
}
