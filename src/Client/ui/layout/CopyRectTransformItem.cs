using Engine;

/// <summary>Marks an image whose layout <see cref="CopyRectTransform"/> makes the same as the first image showing its sprite.</summary>
public sealed class CopyRectTransformItem : Component
{
}
