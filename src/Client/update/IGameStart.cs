/// <summary>What the update screen hands over to once the update is done (the game scene's manager).</summary>
public interface IGameStart
{
    /// <summary>Shows the version, fetches the sensitive words and loads the scripts.</summary>
    void DoStart();
}
