/// <summary>The category of a recorded load; the scripts see the numbers.</summary>
public enum ResType
{
    /// <summary>A sprite.</summary>
    sprite = 1,
    /// <summary>A texture, or one of its kinds.</summary>
    texture = 2,
    /// <summary>Recorded by no operation: particle effects are recorded as <see cref="other"/>.</summary>
    particle = 3,
    /// <summary>An instantiated model template.</summary>
    model = 4,
    /// <summary>An instantiated window template.</summary>
    ui = 5,
    /// <summary>Any other load: audio and animation clips, animator controllers, particle effects.</summary>
    other = 6,
}
