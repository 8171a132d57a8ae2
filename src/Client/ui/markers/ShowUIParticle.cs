using Engine;

/// <summary>Marks an element that shows UI particles; it carries nothing.</summary>
public sealed class ShowUIParticle : Behaviour
{
}
