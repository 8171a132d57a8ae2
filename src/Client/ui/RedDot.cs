using Engine;

/// <summary>The data of one notification-badge node; the badge tree itself is kept by the scripts.</summary>
public sealed class RedDot : Behaviour
{
    [Field] public string rootName = string.Empty;
    [Field] public string dotName = string.Empty;
    [Field] public string parentName = string.Empty;
    [Field] public bool isLeaf;
    [Field] public List<int> triggerIds = new();

    public string GetRootName() => rootName;

    public string GetName() => dotName;

    public string GetParentName() => parentName;

    public List<int> GetTriggerIds() => triggerIds;
}
