namespace Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: the value at a time and the slopes (value per second)
/// with which the curve arrives at it and leaves it. An infinite tangent holds the value of the key on
/// its left until the next key (a step).
/// </summary>
public struct Keyframe
{
    /// <summary>A key of the value at the time, with the slopes it arrives and leaves with (0, flat, unless given).</summary>
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>The key's time in seconds.</summary>
    public float Time { get; set; }
    /// <summary>The curve's value at the key.</summary>
    public float Value { get; set; }
    /// <summary>The slope (value per second) with which the curve arrives at the key.</summary>
    public float InTangent { get; set; }
    /// <summary>The slope with which the curve leaves the key; infinite holds the value until the next key.</summary>
    public float OutTangent { get; set; }

    /// <summary>The key as "(time, value, in, out)".</summary>
    public override readonly string ToString() => "(" + Time + ", " + Value + ", " + InTangent + ", " + OutTangent + ")";
}
