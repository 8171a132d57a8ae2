namespace Assets;

/// <summary>Where a package file was taken from.</summary>
public enum FileSource
{
    Installed = 0,
    Downloaded = 1,
}
