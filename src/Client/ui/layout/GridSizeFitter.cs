using System.Numerics;
using Engine;

/// <summary>Keeps the cells of the grid layout on this object as wide as the grid; the cells keep their height.</summary>
public sealed class GridSizeFitter : Behaviour
{
    private Vector2 _fittedSize = new(float.NaN);

    public GridLayoutGroup? gridLayoutGroup { get; private set; }

    public RectTransform? rect { get; private set; }

    protected override void OnStart()
    {
        gridLayoutGroup = GetComponent<GridLayoutGroup>();
        rect = SceneObject.RectTransform;
        Fit();
    }

    // Before the grid's own late-update layout, so a resized grid lays out with fitted cells in the same frame.
    protected override void OnUpdate()
    {
        if (rect is { IsDestroyed: false } r && r.Rect.Size != _fittedSize) Fit();
    }

    private void Fit()
    {
        if (gridLayoutGroup is not { IsDestroyed: false } grid || rect is not { IsDestroyed: false } r) return;
        Vector2 size = r.Rect.Size;
        grid.CellSize = new Vector2(size.X, grid.CellSize.Y);
        _fittedSize = size;
    }
}
