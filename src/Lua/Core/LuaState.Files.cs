using Engine;
using LuaBinding.Files;

namespace LuaBinding;

public sealed partial class LuaState
{
    /// <summary>
    /// The files scripts may touch through io, os, loadfile's file mode and the host's modules. A runtime
    /// made while an engine runs gets its persistent data folder (and its installed data folder for reads
    /// that name it), any other runtime no files until the host sets them.
    /// </summary>
    public ScriptFolders Files
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            field = value;
        }
    } = EngineRuntime.IsRunning ? ScriptFolders.OfApplication() : ScriptFolders.None;
}
