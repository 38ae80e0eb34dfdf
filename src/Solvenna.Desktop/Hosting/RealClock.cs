using System.Diagnostics;
using Solvenna.Core.Platform;

namespace Solvenna.Desktop.Hosting;

/// <summary>Real time from a stopwatch started with the app; game time runs with it.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealTime => _watch.Elapsed.TotalSeconds;

    public double GameTime => _watch.Elapsed.TotalSeconds;
}
