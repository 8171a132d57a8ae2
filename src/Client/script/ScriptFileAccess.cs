using Engine;
using LuaBinding.Protobuf;

/// <summary>
/// The files "pb.io" gives the scripts: those under the persistent data folder, read whole and replaced
/// whole (a failed write leaves the old file, never half of a new one).
/// </summary>
public sealed class ScriptFileAccess : PbFileAccess
{
    public ScriptFileAccess()
        : base(Application.PersistentDataPath)
    {
    }

    protected override byte[] ReadFile(string fullPath) => File.ReadAllBytes(fullPath);

    protected override void WriteFile(string fullPath, byte[] bytes) => Utils.ReplaceFileBytes(fullPath, bytes);
}
