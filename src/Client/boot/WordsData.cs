#pragma warning disable IDE1006 // the list document's member names
/// <summary>One entry of the sensitive-word list: only <see cref="word"/> is read by the host.</summary>
public sealed class WordsData
{
    public int id { get; set; }
    public string? word { get; set; }
}
