using Engine;

/// <summary>
/// One recorded load: the handle it holds one reference on, the object the caller got (an instance
/// the manager made, or the asset itself; null when the asset was not of the kind asked for) and its category.
/// </summary>
public sealed class Res
{
    public readonly AssetHandle request;
    public readonly object? obj;
    public readonly ResType type;

    public Res(AssetHandle request, object? obj, ResType type)
    {
        this.request = request ?? throw new ArgumentNullException(nameof(request));
        this.obj = obj;
        this.type = type;
    }
}
