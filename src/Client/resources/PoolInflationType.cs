/// <summary>How a pool grows when it is down to its last idle object.</summary>
public enum PoolInflationType
{
    /// <summary>By one object.</summary>
    INCREMENT = 0,

    /// <summary>By the number of objects in use plus one.</summary>
    DOUBLE = 1,
}
