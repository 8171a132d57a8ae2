/// <summary>How <see cref="IResourcesManager.ReleaseUI"/> treats an owner's window instances; any number but 1 acts as <see cref="clear"/>.</summary>
public enum ReleaseType
{
    /// <summary>Everything recorded under the owner key.</summary>
    release = 1,

    /// <summary>Everything except the window instances, which stay recorded under the key.</summary>
    clear = 2,
}
