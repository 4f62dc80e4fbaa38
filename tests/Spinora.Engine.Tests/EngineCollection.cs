namespace Spinora.Engine.Tests;

/// <summary>Tests that touch the engine's class-wide state (the current host) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>Raylib holds one window per process and its GL context belongs to the opening thread.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
