using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// SIGTERM (log-out, <c>kill</c>), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) end the app as its
/// quit button does: the loop stops at the next frame and everything is closed in order. A second
/// signal is left to the system, so an app that stopped answering can still be ended.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public QuitSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Exchange(ref _received, 1) == 0)
                {
                    context.Cancel = true;
                    quit();
                }
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
    }
}
