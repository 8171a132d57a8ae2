namespace Engine;

/// <summary>
/// Marks a component property as a field: set from templates and copied when an object is instantiated.
/// References to scene objects and components inside a copied tree are re-pointed to the copies.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute
{
    /// <summary>Name in template documents; defaults to the property name with a lower-case first letter.</summary>
    public string? Name { get; init; }
}
