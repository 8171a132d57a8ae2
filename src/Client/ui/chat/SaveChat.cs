using Engine;

/// <summary>
/// The folder in which the scripts keep saved chat: the persistent data folder's "Chat/". Made on first
/// use and kept for the life of the process, so a path the scripts set lives across a restart; until they
/// set one it follows the persistent data folder of the running engine (a runtime started later with
/// another folder would otherwise be handed a path outside its own data, which the file access refuses).
/// </summary>
public sealed class SaveChat
{
    private static SaveChat? _instance;

    private string? _savePath;

    private SaveChat() { }

    /// <summary>The one chat folder service, made on first use with the folder "Chat/" under the persistent data folder.</summary>
    public static SaveChat Instance => _instance ??= new SaveChat();

    /// <summary>The folder, ending in '/'; the scripts may set another.</summary>
    public string SavePath
    {
        get => _savePath ?? Application.PersistentDataPath + "/Chat/";
        set => _savePath = value;
    }

    /// <summary>Back to following the running engine's persistent data folder, as before a path was set.</summary>
    internal void FollowDataFolder() => _savePath = null;
}
