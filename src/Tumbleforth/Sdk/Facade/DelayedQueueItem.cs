namespace Tumbleforth.Sdk.Facade;

/// <summary>An action waiting on the main-thread queue until the engine time reaches <see cref="Time"/>.</summary>
public readonly record struct DelayedQueueItem(float Time, Action Action);
