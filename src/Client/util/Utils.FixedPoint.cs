public static partial class Utils
{
    /// <summary>Packs a float as the number of <paramref name="inPrecision"/> steps above <paramref name="inMin"/>, rounded half to even.</summary>
    public static uint Float2Fixed(float inNumber, float inMin, float inPrecision)
    {
        float q = (float)((float)(inNumber - inMin) / inPrecision);
        // Same window as a rounding uint conversion: [-0.5, 4294967295.5); NaN fails both comparisons.
        if (!((double)q >= -0.5 && (double)q < 4294967295.5))
            throw new OverflowException(
                $"Failed to pack '{inNumber}' as fixed point: {q} steps of {inPrecision} above {inMin} do not fit an unsigned 32-bit value.");
        return (uint)Math.Round((double)q, MidpointRounding.ToEven);
    }

    public static float Fixed2Float(uint inNumber, float inMin, float inPrecision) =>
        (float)((float)((float)inNumber * inPrecision) + inMin);
}
