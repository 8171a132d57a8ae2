using Engine;

/// <summary>
/// The folder in which the scripts keep saved chat: the persistent data folder's "Chat/". Made on first
/// use and kept for the life of the process, so a path the scripts set lives across a restart.
/// </summary>
public sealed class SaveChat
{
    private static SaveChat? _instance;

    private SaveChat() => SavePath = Application.PersistentDataPath + "/Chat/";

    /// <summary>The one chat folder service, made on first use with the folder "Chat/" under the persistent data folder.</summary>
    public static SaveChat Instance => _instance ??= new SaveChat();

    /// <summary>The folder, ending in '/'; the scripts may set another.</summary>
    public string SavePath { get; set; }
}
