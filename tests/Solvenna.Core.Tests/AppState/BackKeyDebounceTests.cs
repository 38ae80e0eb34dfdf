/*
 * Measures how often a held back key takes effect. The nested probe notes the clock time whenever
 * it acts, and the test compares those times with the start of a five-second hold.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.AppState;

public sealed class BackKeyDebounceTests
{
    /// <summary>A controller that reacts to the back key the way every screen does.</summary>
    private sealed class BackProbe : Controller
    {
        public List<double> Times { get; } = new();

        protected internal override void FixedUpdate()
        {
            // CloseOnce blocks further reactions until ResetCloseSoon has cleared it, about two
            // seconds later; without it every fixed step would count.
            if (Runtime.Platform.Device.BackKeyHeld && !Stat.CloseOnce)
            {
                Stat.CloseOnce = true;
                Stat.ResetCloseSoon();
                Times.Add(Runtime.Platform.Clock.RealTime);
            }
        }
    }

    [Fact]
    public void HoldingBackFiveSecondsActsAtZeroTwoAndFour()
    {
        using var app = new OfflineApp();
        var host = app.Start();
        host.Run(3);
        var probe = host.Scene.AddRoot("Probe").AddComponent(new BackProbe());
        var start = host.Clock.RealTime;
        host.HoldBack(5);
        var at = probe.Times.Select(t => t - start).ToArray();
        // Acting at 0, 2 and 4 seconds makes three; the next would fall at 6, after the release.
        Assert.Equal(3, at.Length);
        Assert.InRange(at[0], 0, 0.05);
        Assert.InRange(at[1], 2.0, 2.1);
        Assert.InRange(at[2], 4.0, 4.2);
    }
}
