#pragma warning disable IDE1006 // member names are the update screen's phases as the scripts know them
/// <summary>The phase whose progress the update screen shows.</summary>
public enum DownloadType
{
    version = 0,
    update = 1,
    none = 2,
}
