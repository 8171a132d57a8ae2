public static partial class Helper
{
    /// <summary>How a <see cref="Line"/> is drawn.</summary>
    public enum LineType
    {
        Normal = 0,
        Dashed = 1,
    }
}
