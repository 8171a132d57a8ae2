/// <summary>The category of a recorded load; the scripts see the numbers.</summary>
public enum ResType
{
    sprite = 1,
    texture = 2,
    /// <summary>Recorded by no operation: particle effects are recorded as <see cref="other"/>.</summary>
    particle = 3,
    model = 4,
    ui = 5,
    other = 6,
}
