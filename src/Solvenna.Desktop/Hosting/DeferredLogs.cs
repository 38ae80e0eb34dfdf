using Microsoft.Extensions.Logging;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// The debug log for a window that is still opening: setting up the real log (its file and the
/// console) costs more than drawing the first frame, so until <see cref="Attach"/> gives it, every
/// line is kept in order and then written there. Loggers made before keep working after.
/// </summary>
public sealed class DeferredLogs : ILoggerFactory
{
    private readonly object _gate = new();
    private readonly List<(string Category, Action<ILogger> Write)> _kept = new();
    private readonly Func<ILoggerFactory> _create;
    private ILoggerFactory? _target;
    private Task? _attaching;

    /// <param name="create">Makes the real log; run once, by <see cref="AttachLater"/> or at the latest by <see cref="Dispose"/>.</param>
    public DeferredLogs(Func<ILoggerFactory> create)
    {
        _create = create;
    }

    /// <summary>True once the real log writes the lines.</summary>
    public bool Attached
    {
        get
        {
            lock (_gate)
            {
                return _target is not null;
            }
        }
    }

    /// <summary>Makes the real log on a worker and hands it the kept lines.</summary>
    public Task AttachLater()
    {
        lock (_gate)
        {
            return _attaching ??= Task.Run(() => Attach(_create()));
        }
    }

    /// <summary>From now on lines go to <paramref name="target"/>, the kept ones first, in order.</summary>
    public void Attach(ILoggerFactory target)
    {
        lock (_gate)
        {
            if (_target is not null)
            {
                target.Dispose();
                return;
            }
            foreach (var (category, write) in _kept)
            {
                write(target.CreateLogger(category));
            }
            _kept.Clear();
            _target = target;
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
        lock (_gate)
        {
            if (_target is null)
            {
                throw new InvalidOperationException("The log is not set up yet.");
            }
            _target.AddProvider(provider);
        }
    }

    private void Write(string category, Action<ILogger> write)
    {
        ILoggerFactory? target;
        lock (_gate)
        {
            target = _target;
            if (target is null)
            {
                _kept.Add((category, write));
                return;
            }
        }
        write(target.CreateLogger(category));
    }

    /// <summary>Writes what is still kept (making the real log if nobody did) and closes it.</summary>
    public void Dispose()
    {
        Task? attaching;
        lock (_gate)
        {
            attaching = _attaching;
        }
        if (attaching is not null)
        {
            attaching.GetAwaiter().GetResult();
        }
        else if (!Attached)
        {
            Attach(_create());
        }
        lock (_gate)
        {
            _target?.Dispose();
        }
    }

    private sealed class Logger(DeferredLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        // The real log keeps information and above (warnings and above from the framework).
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(category, l => l.Log(logLevel, eventId, state, exception, formatter));
            }
        }
    }
}
