using Engine;

/// <summary>Marks an attachment point for triggers; it carries nothing.</summary>
public sealed class TriggerAttachment : Behaviour
{
}
