namespace Spinora.Engine.Tests;

/// <summary>Tests that touch the engine's class-wide state (the current host) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
