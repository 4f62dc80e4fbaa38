namespace Spinora.Tests;

/// <summary>Tests that touch class-wide state (the engine's current host, the game's statics) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
