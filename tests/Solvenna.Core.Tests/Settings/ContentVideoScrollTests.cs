/*
 * Checks that the playing video keeps to its area when the content page scrolls. Each case caches
 * a video, plays it as a guest, sets the scroll position, runs one frame and compares the world
 * centres of the area and the surface.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Settings;

/// <summary>The playing video on the content page moves with the page, drawn only inside the page's view.</summary>
public sealed class ContentVideoScrollTests : IAsyncLifetime
{
    private const string Form = "SolvennaContentForm";
    private const string Info = Form + "/ContentScroll/Content/ContentInfo";

    private SettingsApp _app = null!;

    public async Task InitializeAsync() => _app = await SettingsApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    [InlineData(0f)]
    public void ThePlayingVideoStaysOverItsAreaWhereverThePageIsScrolled(float scrolled)
    {
        // Above the 200,000-byte limit, so it plays from the cache without a download.
        File.WriteAllBytes(_app.Data.File("solvenna-how-it-works.mp4"), new byte[300_000]);
        using var host = _app.Start();
        Assert.True(host.Click("LoginForm/GuestAccess"));
        Assert.True(host.Click("HomeForm/OpenContent"));
        Assert.True(host.Click(Info + "/PlayVideoClip"));
        Assert.True(host.RunUntil(() => host.Get<ContentControls>("ContentScript").VideoPlaying, 5));

        var view = host.Find(Form + "/ContentScroll")!;
        var info = host.Find(Info)!;
        // Read before scrolling, to prove later that the area moved.
        var top = info.WorldCentre;
        view.Get<ScrollView>()!.VerticalNormalizedPosition = scrolled;
        // The surface is placed during a frame, so one must pass before the centres are compared.
        host.Frame();

        var surface = host.Find(Form + "/VideoClip")!;
        Assert.True(surface.ActiveInHierarchy);
        Assert.Equal(info.WorldCentre.X, surface.WorldCentre.X, 2);
        Assert.Equal(info.WorldCentre.Y, surface.WorldCentre.Y, 2);
        // At 1 the page stays at its top and nothing moves; below 1 the content slides up, so Y
        // grows.
        if (scrolled < 1)
        {
            // The page did move, and the video with it.
            Assert.True(info.WorldCentre.Y > top.Y + 1, $"the page did not scroll: {top} to {info.WorldCentre}");
        }
        Assert.Same(view, surface.Get<Image>()!.ClipTo);
    }
}
