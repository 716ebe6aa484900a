using Tessel.Platform.Hosting;

namespace Tessel.Platform;

public sealed partial class EngineServices
{
    /// <summary>The player's start-up choices; defaults (online, usual start) for tests and tools.</summary>
    public LaunchOptions launch { get; init; } = new();
}
