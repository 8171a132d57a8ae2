namespace Engine;

/// <summary>
/// One loaded asset path and kind, shared by every load of it and counted: each load adds a reference,
/// each <see cref="Release"/> takes one away; the loader frees the asset some time after the last one.
/// It is an <see cref="Operation"/>: yield it in a routine, await it, or add <see cref="Operation.Completed"/>.
/// </summary>
public abstract class AssetHandle : Operation
{
    protected AssetHandle(string path, Type kind)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        Kind = kind ?? throw new ArgumentNullException(nameof(kind));
    }

    public string Path { get; }

    /// <summary>The kind asked for (the type of <see cref="Asset"/> when the load succeeded).</summary>
    public Type Kind { get; }

    /// <summary>The loaded object once done, or null (still loading, failed, or freed).</summary>
    public object? Asset { get; protected set; }

    /// <summary>References not yet released.</summary>
    public abstract int ReferenceCount { get; }

    /// <summary>The loaded object as a <typeparamref name="T"/>, or null when it is not one.</summary>
    public T? AssetAs<T>() where T : class => Asset as T;

    /// <summary>Takes one more reference (for a second owner of the same load).</summary>
    public abstract void Retain();

    /// <summary>Gives back one reference. Releasing more often than loading is ignored (and logged).</summary>
    public abstract void Release();

    /// <summary>Runs <paramref name="callback"/> with this handle once it is done (at once if it already is).</summary>
    public void OnCompleted(Action<AssetHandle> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Completed += _ => callback(this);
    }

    public override string ToString() => Path + " (" + Kind.Name + ", " + ReferenceCount + " references)";
}
