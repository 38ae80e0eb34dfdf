using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Scene;

/// <summary>
/// What every component reaches through its scene: the platform, the scheduler, the debug log and
/// the services the app hands in (its configuration, for one), which the toolkit itself never reads.
/// </summary>
public sealed class AppRuntime
{
    private readonly Dictionary<Type, object> _services = [];

    public AppRuntime(PlatformServices platform, Scheduler scheduler, ILoggerFactory logs, params IEnumerable<object> services)
    {
        Platform = platform;
        foreach (var service in services)
        {
            _services.Add(service.GetType(), service);
        }
        Logs = logs;
        Log = logs.CreateLogger("Solvenna");
        Scheduler = scheduler;
        Scene = new SceneGraph(this);
    }

    public PlatformServices Platform { get; }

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

    /// <summary>The service of type <typeparamref name="T"/> the app handed in; fails loudly when it gave none.</summary>
    public T Service<T>()
        where T : class => _services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new InvalidOperationException($"The app gave the runtime no {typeof(T).Name}.");
}
