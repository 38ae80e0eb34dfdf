using System.Diagnostics;
using Solvenna.Core.Hosting;

namespace Solvenna.Core.Tests.Support;

/// <summary>Frames that do not wait for requests in flight, for replies a test server holds back.</summary>
public static class HostFrames
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, without waiting for requests in flight;
    /// bounded in real time so a reply that never comes fails the test.
    /// </summary>
    public static bool FramesUntil(this HeadlessHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }
            host.Clock.Advance(HeadlessHost.FrameTime);
            host.Loop.Frame();
            Thread.Yield();
        }
        return true;
    }
}
