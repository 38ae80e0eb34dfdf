/*
 * Checks the animated logo in its two uses: the intro at start-up and the busy sign during a
 * request. Every test gets a fresh host from the constructor, steps it frame by frame, and reads
 * the animation from which children of the logo object are active. The busy tests first let the
 * intro run out, because both uses share that one object.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.AppState;

public sealed class BusyIndicatorTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public BusyIndicatorTests()
    {
        _host = _app.Start();
    }

    public void Dispose() => _app.Dispose();

    private SceneObject Logo => _host.Find("LogoWaiting")!;

    /// <summary>
    /// Child 0 is the whole logo and the segments follow it, so counting starts at 1.
    /// </summary>
    private int SegmentsShown => Enumerable.Range(1, SolvennaLogoWaiting.Segments).Count(i => Logo.Child(i).ActiveSelf);

    [Fact]
    public void IntroGrowsOnceThenOpensTheFormBetweenTwoAndThreeSeconds()
    {
        var peak = 0;
        var wholeLogoSeen = false;
        // The condition doubles as a probe: it notes the highest segment count and any sight of
        // the whole logo on each check until the form opens.
        _host.RunUntil(() =>
        {
            peak = Math.Max(peak, Logo.ActiveInHierarchy ? SegmentsShown : 0);
            wholeLogoSeen |= Logo.ActiveInHierarchy && Logo.Child(0).ActiveSelf;
            return _host.IsShown("LoginForm");
        });
        Assert.InRange(_host.Clock.RealTime, 2.0, 3.0);
        Assert.Equal(SolvennaLogoWaiting.Segments, peak);
        Assert.True(wholeLogoSeen);
        // The logo may outlast the opening of the form for a moment, so it gets 0.15 seconds to
        // hide.
        _host.Run(0.15);
        Assert.False(Logo.ActiveSelf);
    }

    [Fact]
    public void BusyModeGrowsShrinksToOneSegmentAndGrowsAgain()
    {
        _host.Run(3.5);
        Logo.SetActive(true);
        Logo.Get<SolvennaLogoWaiting>()!.StartWaiting();
        var counts = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            _host.Frame();
            counts.Add(SegmentsShown);
        }
        var peak = counts.IndexOf(SolvennaLogoWaiting.Segments);
        Assert.True(peak > 0);
        // The search starts at the peak because a count of 1 also occurs while the segments first
        // grow.
        var low = counts.FindIndex(peak, c => c == 1);
        Assert.True(low > peak, "the segments shrink back to the first one");
        Assert.Contains(counts.Skip(low), c => c > 2);
        Assert.True(Logo.ActiveSelf);
    }

    [Fact]
    public void FinishingMidGrowthShowsTheLogoThenHidesTheIndicator()
    {
        _host.Run(3.5);
        Logo.SetActive(true);
        var indicator = Logo.Get<SolvennaLogoWaiting>()!;
        indicator.StartWaiting();
        _host.Run(0.4);
        // Makes sure growth is under way but unfinished, since finishing from that state is what
        // is tested.
        Assert.InRange(SegmentsShown, 3, 19);
        indicator.IsFinished = true;
        var start = _host.Clock.RealTime;
        double? logoAt = null;
        _host.RunUntil(() =>
        {
            // Keeps only the first sighting; the value stays null if the whole logo never shows.
            if (logoAt is null && Logo.Child(0).ActiveSelf)
            {
                logoAt = _host.Clock.RealTime - start;
            }
            return !Logo.ActiveSelf;
        }, 2);
        var hiddenAfter = _host.Clock.RealTime - start;
        Assert.NotNull(logoAt);
        Assert.InRange(logoAt.Value, 0.08, 0.16);
        Assert.InRange(hiddenAfter, 0.22, 0.33);
    }
}
