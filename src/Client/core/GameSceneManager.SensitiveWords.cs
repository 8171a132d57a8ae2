using System.Text.Json;
using Engine;

// The sensitive-word list for the chat filter: from the configuration host, else the installed copy.
public sealed partial class GameSceneManager
{
    /// <summary>Starts the sensitive-word fetch; nobody waits for it.</summary>
    public void InitSome() => BackgroundWork.Observe(FetchSensitiveWordsObserved(), "fetch the sensitive-word list");

    private static async Task FetchSensitiveWordsObserved()
    {
        try
        {
            await FetchSensitiveWordsAsync();
        }
        catch (JsonException e)
        {
            // A list that cannot be read keeps the previous one; the fault reaches the log (and the scripts).
            Log.Exception(e);
        }
    }

    internal static async Task FetchSensitiveWordsAsync()
    {
        string cdn = GlobalDefine.SensitiveWordPath_CDN;
        Log.Info("GetSensitiveConfig --- " + cdn);
        string text;
        try
        {
            text = await Main.FetchTextAsync(cdn);
            Log.Info("cdn --- " + cdn);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            string local = GlobalDefine.SensitiveWordPath_Local;
            Log.Info("catch local --- " + local);
            text = ReadLocal(local);
        }
        if (text.Length == 0)
        {
            Log.Error("------- 屏蔽词库 初始化失败...");
            return;
        }
        List<WordsData> words = JsonSerializer.Deserialize(text, ConfigJson.Default.ListWordsData)
            ?? throw new JsonException("The sensitive-word list is null.");
        GlobalDefine.sensitiveList = words;
        ChatFilterSource.Words = words.ConvertAll(w => w.word);
        Log.Info("------- 屏蔽词库 初始化成功... " + words.Count);
    }

    // The installed copy is a local file: read it directly (the fallback only runs after a failed download).
    private static string ReadLocal(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to read the installed sensitive-word list '" + path + "': " + e.Message);
            return string.Empty;
        }
    }
}
