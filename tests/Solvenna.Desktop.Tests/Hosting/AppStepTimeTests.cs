using System.Diagnostics;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Hosting;

/// <summary>The app's own part of a frame, as the UI-thread trace reads it, in the real window.</summary>
[Collection(DesktopCollection.Name)]
public sealed class AppStepTimeTests
{
    [WindowFact]
    public void TheAppStepHoldsTheWorkPostedIntoTheFrameAndNoMoreThanTheWholeFrame()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.FramePeriod = 0;
            Assert.True(host.RunUntil(() => host.Scene.Find("LoginForm")!.ActiveInHierarchy, 15), "the sign-in form never opened");
            var updates = host.Updates;
            // Work of a known least length, posted as a tap is: it runs inside the app's frame.
            host.Scheduler.Post(() => Thread.Sleep(30));
            var frame = Stopwatch.StartNew();
            host.Frame();
            var whole = frame.Elapsed.TotalMilliseconds;

            Assert.Equal(updates + 1, host.Updates);
            Assert.InRange(host.LastAppStepMs, 30, whole);
        }
    }
}
