using Engine;

namespace Assets;

/// <summary>A compiled protocol-buffer schema (a FileDescriptorSet's bytes), as the bundler makes it from ".proto" files.</summary>
public sealed class DescriptorSet : Asset
{
    public DescriptorSet(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }
}
