using LuaBinding.Files;
using LuaBinding.Protobuf;

namespace LuaRun;

/// <summary>
/// pb.io's files for a script run from the command line: those of one folder, read up to the size ceiling
/// and replaced whole (written beside the file and moved over it, so a failed write keeps the old file).
/// </summary>
public sealed class FolderFileAccess(ScriptFolders folders) : PbFileAccess(folders)
{
    protected override byte[] ReadFile(string fullPath) => Folders.ReadAllBytes(fullPath);

    protected override void WriteFile(string fullPath, byte[] bytes)
    {
        string temporary = fullPath + ".luarun-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
