namespace Voidwing.Tests;

/// <summary>The probe build runs alone, so its compiler does not compete with timed tests for the processor.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LayerProbeCollection
{
    public const string Name = "layer probe build";
}
