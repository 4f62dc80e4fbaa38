using Spinora.Engine;

namespace Spinora.Tests.result;

/// <summary>A bare component to run frame tasks on.</summary>
public sealed class TaskOwner : Component;
