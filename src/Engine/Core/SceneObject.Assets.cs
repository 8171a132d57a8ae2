namespace Engine;

public sealed partial class SceneObject
{
    private List<AssetHandle>? _heldAssets;

    /// <summary>Keeps one reference on each handle until this object is destroyed (a template instance's assets).</summary>
    internal void HoldAssets(List<AssetHandle> handles)
    {
        if (handles.Count == 0) return;
        (_heldAssets ??= new List<AssetHandle>(handles.Count)).AddRange(handles);
    }

    /// <summary>
    /// The handles a copy of this object must hold too: those held in its tree and by its ancestors
    /// (a child of a template instance uses the instance's assets).
    /// </summary>
    internal void CollectHeldAssets(List<AssetHandle> into)
    {
        for (SceneObject? o = _parent; o is not null; o = o._parent)
            if (o._heldAssets is { } up) into.AddRange(up);
        CollectTree(this, into);

        static void CollectTree(SceneObject o, List<AssetHandle> into)
        {
            if (o._heldAssets is { } held) into.AddRange(held);
            foreach (SceneObject child in o._children) CollectTree(child, into);
        }
    }

    internal void ReleaseHeldAssets()
    {
        if (_heldAssets is not { } held) return;
        _heldAssets = null;
        foreach (AssetHandle h in held)
        {
            try { h.Release(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
