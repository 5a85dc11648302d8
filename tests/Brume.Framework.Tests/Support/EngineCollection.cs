namespace Brume.Framework.Tests.Support;

/// <summary>Tests that run a headless engine or change process-wide state; they never run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
