namespace Engine;

/// <summary>
/// A loaded asset. Destroying it releases what a backend made for it (<see cref="BackendHandle"/>).
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>What a backend keeps for this asset (a GPU texture, a sound buffer); disposed on destroy.</summary>
    public object? BackendHandle { get; set; }

    private protected override void RequestDestroy()
    {
        if (BackendHandle is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        BackendHandle = null;
        OnReleased();
        MarkDestroyed();
    }

    protected virtual void OnReleased() { }
}

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset : Asset
{
    /// <summary>A text asset of the name and bytes.</summary>
    /// <exception cref="ArgumentNullException">The bytes are nil.</exception>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The asset's bytes; a Lua string.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}

/// <summary>A state machine of clips (only carried as an asset type by the host).</summary>
public class AnimatorController : Asset
{
    /// <summary>The controller's clips.</summary>
    public List<AnimationClip> Clips { get; } = new();
}

/// <summary>A font file (TrueType/OpenType bytes) for text labels.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public byte[] Data { get; }
}
