namespace Engine;

/// <summary>Where a label's lines sit in its rect: upper, middle or lower, and left, centre or right.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to lines below the rect's bottom edge.</summary>
public enum VerticalOverflow
{
    /// <summary>They are drawn past the edge.</summary>
    Overflow,

    /// <summary>Only lines that fit wholly are drawn.</summary>
    Truncate,
}

/// <summary>One laid-out line in the label's local space: left edge, top edge and measured width.</summary>
public readonly record struct TextLine(string Text, float X, float Top, float Width);
