public static partial class Helper
{
    /// <summary>How a <see cref="Line"/> is drawn.</summary>
    public enum LineType
    {
        /// <summary>A solid line.</summary>
        Normal = 0,
        /// <summary>A dashed line.</summary>
        Dashed = 1,
    }
}
