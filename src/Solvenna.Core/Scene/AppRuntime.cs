using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Scene;

/// <summary>What every component reaches through its scene: the platform, the scheduler, the configuration and the debug log.</summary>
public sealed class AppRuntime
{
    public AppRuntime(PlatformServices platform, Scheduler scheduler, AppConfig config, ILoggerFactory logs)
    {
        Platform = platform;
        Config = config;
        Logs = logs;
        Log = logs.CreateLogger("Solvenna");
        Scheduler = scheduler;
        Scene = new SceneGraph(this);
    }

    public PlatformServices Platform { get; }

    public AppConfig Config { get; }

    public ILoggerFactory Logs { get; }

    /// <summary>The debug log. Request addresses, passwords and archive passwords never go here.</summary>
    public ILogger Log { get; }

    public Scheduler Scheduler { get; }

    public SceneGraph Scene { get; }

    /// <summary>
    /// When set, a task started on an inactive object throws instead of only being logged and
    /// dropped. The headless host sets it, so a controller that would lose its work is caught.
    /// </summary>
    public bool StrictTaskStarts { get; set; }
}
