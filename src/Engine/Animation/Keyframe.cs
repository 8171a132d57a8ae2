namespace Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: the value at a time and the slopes (value per second)
/// with which the curve arrives at it and leaves it. An infinite tangent holds the value of the key on
/// its left until the next key (a step).
/// </summary>
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }
    public float Value { get; set; }
    public float InTangent { get; set; }
    public float OutTangent { get; set; }

    public override readonly string ToString() => "(" + Time + ", " + Value + ", " + InTangent + ", " + OutTangent + ")";
}
