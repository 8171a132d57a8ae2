using Engine;

/// <summary>The data of one notification-badge node; the badge tree itself is kept by the scripts.</summary>
public sealed class RedDot : Behaviour
{
    /// <summary>The name of the badge tree the node belongs to.</summary>
    [Field] public string rootName = string.Empty;
    /// <summary>The node's own name in its tree.</summary>
    [Field] public string dotName = string.Empty;
    /// <summary>The name of the node's parent in the tree ("" for the root).</summary>
    [Field] public string parentName = string.Empty;
    /// <summary>Whether the node is a leaf, lit by its own triggers rather than by its children.</summary>
    [Field] public bool isLeaf;
    /// <summary>The ids of the events that light the node; the scripts give them meaning.</summary>
    [Field] public List<int> triggerIds = new();

    /// <summary>The name of the node's tree (<see cref="rootName"/>).</summary>
    public string GetRootName() => rootName;

    /// <summary>The node's own name (<see cref="dotName"/>).</summary>
    public string GetName() => dotName;

    /// <summary>The name of the node's parent (<see cref="parentName"/>).</summary>
    public string GetParentName() => parentName;

    /// <summary>The node's trigger ids (<see cref="triggerIds"/>: the list itself, not a copy).</summary>
    public List<int> GetTriggerIds() => triggerIds;
}
