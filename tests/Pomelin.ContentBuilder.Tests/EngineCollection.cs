namespace Pomelin.ContentBuilder.Tests;

/// <summary>The tests that start an engine host, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
