using System.Numerics;

namespace Engine;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    /// <summary>A fixed number of columns.</summary>
    FixedColumnCount,
    /// <summary>A fixed number of rows.</summary>
    FixedRowCount,
}

public enum GridAxis
{
    /// <summary>Fill a row before starting the next.</summary>
    Horizontal,

    /// <summary>Fill a column before starting the next.</summary>
    Vertical,
}

/// <summary>
/// Places the children in cells of <see cref="CellSize"/> from the top-left corner, with
/// <see cref="Spacing"/> between cells, and sizes each child to its cell. The block of cells is aligned
/// in the element by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f), _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private GridAxis _startAxis;

    /// <summary>The size of each cell, in canvas units.</summary>
    [Field] public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    /// <summary>The gap between cells, across and down.</summary>
    [Field] public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>How the number of columns is chosen: as many as fit, or a fixed number of columns or of rows (<see cref="ConstraintCount"/>).</summary>
    [Field] public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    [Field] public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    /// <summary>Whether cells fill a row first or a column first.</summary>
    [Field] public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }

    /// <summary>Columns and rows for <paramref name="count"/> children in the element's current width.</summary>
    public (int Columns, int Rows) GridShape(int count)
    {
        if (count <= 0) return (0, 0);
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Min(_constraintCount, count);
                rows = (count + _constraintCount - 1) / _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(_constraintCount, count);
                columns = (count + _constraintCount - 1) / _constraintCount;
                break;
            default:
                float inner = RectTransform.Rect.Width - PaddingLeft - PaddingRight;
                float step = _cellSize.X + _spacing.X;
                columns = step > 0f ? Math.Clamp((int)MathF.Floor((inner + _spacing.X + 0.001f) / step), 1, count) : count;
                rows = (count + columns - 1) / columns;
                break;
        }
        return (columns, rows);
    }

    protected override Vector2 ComputePreferred(List<RectTransform> children, ITextMeasurer measurer)
    {
        (int columns, int rows) = GridShape(children.Count);
        return new Vector2(PaddingLeft + PaddingRight + BlockLength(columns, _cellSize.X, _spacing.X),
            PaddingTop + PaddingBottom + BlockLength(rows, _cellSize.Y, _spacing.Y));
    }

    protected override void Arrange(List<RectTransform> children, in Rect rect, ITextMeasurer measurer)
    {
        int n = children.Count;
        if (n == 0) return;
        (int columns, int rows) = GridShape(n);
        float blockWidth = BlockLength(columns, _cellSize.X, _spacing.X), blockHeight = BlockLength(rows, _cellSize.Y, _spacing.Y);
        float left = PaddingLeft + (rect.Width - PaddingLeft - PaddingRight - blockWidth) * AlignX;
        float top = PaddingTop + (rect.Height - PaddingTop - PaddingBottom - blockHeight) * AlignY;
        for (int i = 0; i < n; i++)
        {
            int column = _startAxis == GridAxis.Horizontal ? i % columns : i / rows;
            int row = _startAxis == GridAxis.Horizontal ? i / columns : i % rows;
            Place(children[i], left + column * (_cellSize.X + _spacing.X), top + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }

    private static float BlockLength(int cells, float cell, float spacing) => cells <= 0 ? 0f : cells * cell + (cells - 1) * spacing;
}
