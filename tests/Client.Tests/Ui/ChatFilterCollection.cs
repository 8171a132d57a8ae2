namespace Client.Tests.Ui;

/// <summary>
/// The chat filter reads process-wide sources (the word list, the channel key) that every boot also sets,
/// so the tests that set them run alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChatFilterCollection
{
    public const string Name = "Chat filter sources";
}
