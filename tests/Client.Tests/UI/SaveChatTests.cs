using Engine;

namespace Client.Tests.UI;

/// <summary>
/// The chat folder is one object for the process, but its default path belongs to the engine that runs:
/// a runtime started later with its own data folder must not be handed the first one's, which its file
/// access refuses as outside its data.
/// </summary>
public sealed class SaveChatTests
{
    [Fact]
    public void The_chat_folder_follows_the_running_engine_s_data_folder_until_a_script_sets_a_path()
    {
        string first;
        using (new HeadlessEngine())
        {
            first = SaveChat.Instance.SavePath;
            Assert.Equal(Application.PersistentDataPath + "/Chat/", first);
        }
        using (new HeadlessEngine())
        {
            Assert.NotEqual(first, SaveChat.Instance.SavePath);
            Assert.Equal(Application.PersistentDataPath + "/Chat/", SaveChat.Instance.SavePath);
            string chosen = Path.Combine(Application.PersistentDataPath, "MyChat") + "/";
            try
            {
                SaveChat.Instance.SavePath = chosen;
                Assert.Equal(chosen, SaveChat.Instance.SavePath);
            }
            finally
            {
                SaveChat.Instance.FollowDataFolder();
            }
            Assert.Equal(Application.PersistentDataPath + "/Chat/", SaveChat.Instance.SavePath);
        }
    }
}
