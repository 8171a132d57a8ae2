/// <summary>The phase whose progress the update screen shows.</summary>
public enum DownloadType
{
    version = 0,
    update = 1,
    none = 2,
}
