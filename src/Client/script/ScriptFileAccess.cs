using LuaBinding.Files;
using LuaBinding.Protobuf;

/// <summary>
/// The files "pb.io" and <c>pb.loadfile</c> give the scripts: those the application's
/// <see cref="ScriptFolders"/> allow (the persistent data folder), read whole up to the size ceiling and
/// replaced whole (a failed write leaves the old file, never half of a new one).
/// </summary>
public sealed class ScriptFileAccess : PbFileAccess
{
    public ScriptFileAccess()
        : base(ScriptFolders.OfApplication())
    {
    }

    protected override byte[] ReadFile(string fullPath) => Folders.ReadAllBytes(fullPath);

    protected override void WriteFile(string fullPath, byte[] bytes) => Utils.ReplaceFileBytes(fullPath, bytes);
}
