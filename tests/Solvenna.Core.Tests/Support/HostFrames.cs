using System.Diagnostics;
using Solvenna.Core.Hosting;

namespace Solvenna.Core.Tests.Support;

/// <summary>Frames that do not wait for requests in flight, for replies a test server holds back.</summary>
public static class HostFrames
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, without waiting for requests in flight;
    /// bounded in real time so a reply that never comes fails the test. A frame with nothing
    /// posted waits up to its own length of real time first, so virtual time does not run ahead
    /// of the held reply: a transfer's stall limit (on virtual time) is not used up by frames alone.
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
            host.Scheduler.WaitForPost(TimeSpan.FromSeconds(HeadlessHost.FrameTime));
            host.Clock.Advance(HeadlessHost.FrameTime);
            host.Loop.Frame();
        }
        return true;
    }
}
