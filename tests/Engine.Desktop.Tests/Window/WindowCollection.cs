namespace Engine.Desktop.Tests;

/// <summary>Tests that open the real window; MonoGame allows one game per process at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
