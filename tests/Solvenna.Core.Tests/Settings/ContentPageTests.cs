/*
 * Drives the content page in a headless run of the app, from opening it to playing, resizing,
 * failing and leaving. xUnit builds a new instance for each test case, so InitializeAsync gives
 * each one its own SettingsApp with an empty data directory and a service on loopback. A test that
 * needs a cached video or a catalogue writes it to that directory before the app starts. OpenPage
 * then reaches the page as a guest, and the test clicks controls by scene path, lets time run with
 * Run or RunUntil, and checks the scene, the player and the files.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Support;
using Solvenna.Server;

namespace Solvenna.Core.Tests.Settings;

/// <summary>The content page: the article, the cached video, playing it in place, turning the screen and leaving.</summary>
public sealed class ContentPageTests : IAsyncLifetime
{
    /// <summary>
    /// Names both the cached copy in the data directory and the shipped file under media/videos, so
    /// the two can be compared byte for byte.
    /// </summary>
    private const string VideoFile = "solvenna-how-it-works.mp4";

    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private SettingsApp _app = null!;

    public async Task InitializeAsync() => _app = await SettingsApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// With no address the app talks to the loopback service; OfflineApp.NoService makes downloads
    /// fail. The caller disposes the host, and SettingsApp disposes the hosts it started once more
    /// at the end, so HeadlessHost.Dispose has to tolerate a second call.
    /// </summary>
    private HeadlessHost OpenPage(string? baseAddress = null)
    {
        var host = _app.Start(baseAddress);
        Assert.True(host.Click("LoginForm/GuestAccess"));
        Assert.True(host.Click("HomeForm/OpenContent"));
        Assert.True(host.IsShown("SolvennaContentForm"));
        return host;
    }

    private static ContentControls Page(HeadlessHost host) => host.Get<ContentControls>("ContentScript");

    /// <summary>
    /// The label is empty after a successful playback, so tests also use it as the failure text of
    /// their waits.
    /// </summary>
    private static string Message(HeadlessHost host) => SettingsApp.Text(host, "SolvennaContentForm/ErrorText");

    /// <summary>
    /// Find returns the object even while it is inactive, which lets tests check ActiveSelf for a
    /// hidden surface.
    /// </summary>
    private static SceneObject Surface(HeadlessHost host) => host.Find("SolvennaContentForm/VideoClip")!;

    [Fact]
    public void AnArticleShowsItsTitleTextAndVideoAndAnArticleBeyondTheLastClearsOnlyTheText()
    {
        using var host = OpenPage();
        var page = Page(host);
        var stat = SettingsApp.Stat(host);
        var article = stat.LoadCatalogue()!.Articles[0];

        Assert.Equal(article.Title, SettingsApp.Text(host, "SolvennaContentForm/Title"));
        Assert.Equal(ArticleText.Markup(ArticleText.Of(article.Text)), SettingsApp.Text(host, "SolvennaContentForm/ContentScroll/Content/Description"));
        // The count is taken from the plain text, not from the marked-up text shown in the label,
        // and the page height below is computed from it.
        Assert.Equal(ArticleText.Of(article.Text).Length, page.totalcharacters);
        Assert.True(host.IsShown("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.False(host.IsShown("SolvennaContentForm/PrivacyTermsButton"));
        Assert.Equal(VideoFile, stat.videofileName);
        // The five digits after ver= are checked only for their shape, not for a value.
        Assert.Matches("^" + _app.Server.MainUrl + "/wp-content/uploads/audio/solvenna-how-it-works\\.mp4\\?ver=\\d{5}$", stat.videoURL);
        var content = host.Find("SolvennaContentForm/ContentScroll/Content")!;
        Assert.Equal(ContentLayout.Of(page.totalcharacters, 225, video: true).Height, content.Size.Y);
        // 1 is the top of the page, so an article opens at its beginning.
        Assert.Equal(1f, host.Find("SolvennaContentForm/ContentScroll")!.Get<ScrollView>()!.VerticalNormalizedPosition);

        // The second article has no video, so both the play button and the surface must be gone.
        page.GetContent(2);
        Assert.False(host.IsShown("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.False(Surface(host).ActiveSelf);
        var second = SettingsApp.Text(host, "SolvennaContentForm/Title");

        // The catalogue ends at article 2. Asking for 3 empties the description but leaves the
        // title of article 2 standing, which is why that title was read first.
        page.GetContent(3);
        Assert.Equal(second, SettingsApp.Text(host, "SolvennaContentForm/Title"));
        Assert.Equal(string.Empty, SettingsApp.Text(host, "SolvennaContentForm/ContentScroll/Content/Description"));
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 200,000 bytes still counts as too small to
    /// keep, 200,001 is played as it is.
    /// </summary>
    [Theory]
    [InlineData(200_000, true)]
    [InlineData(200_001, false)]
    public void ACachedVideoOfAtMost200000BytesIsFetchedAgainAndALargerOneIsPlayed(int cached, bool fetched)
    {
        var path = _app.Data.File(VideoFile);
        // Zero bytes differ from the shipped video, so the final comparison shows whether the file
        // was replaced.
        File.WriteAllBytes(path, new byte[cached]);
        using var host = OpenPage();

        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.True(Surface(host).ActiveSelf);
        Assert.False(host.IsShown("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        // Arguments are evaluated from left to right, so Message is read after the wait has ended
        // and shows what the page said if playback did not start.
        Assert.True(host.RunUntil(() => Page(host).VideoPlaying, 10), Message(host));

        Assert.Equal(path, host.Video.Playing);
        var shipped = File.ReadAllBytes(Path.Combine(SolvennaServer.ShippedContentDirectory, "media", "videos", VideoFile));
        // After a download the cached file must equal the shipped one; otherwise it must still
        // hold the zeros written above.
        Assert.Equal(fetched ? shipped : new byte[cached], File.ReadAllBytes(path));
        Assert.Equal(string.Empty, Message(host));
        Assert.False(host.IsShown("SolvennaContentForm/DownloadProgress"));
    }

    [Fact]
    public void TurningTheScreenResizesThePlayingVideoAndLeavingStopsItAndRestoresTheSmallSurface()
    {
        // 300,000 bytes is above the 200,000 limit, so the cached file plays without a download.
        File.WriteAllBytes(_app.Data.File(VideoFile), new byte[300_000]);
        using var host = OpenPage();
        var surface = Surface(host);
        // Taken before playback starts, as the reference for both the sideways move and the later
        // restore.
        var placed = surface.LocalPosition;
        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.True(host.RunUntil(() => Page(host).VideoPlaying, 5));

        (host.Device.ScreenWidth, host.Device.ScreenHeight) = (960, 540);
        host.Run(0.55);
        Assert.Equal(ContentControls.LargeScale, surface.Scale);
        // In landscape only the height changes: X stays where it was and Y goes to 0.
        Assert.Equal((placed.X, 0f), (surface.LocalPosition.X, surface.LocalPosition.Y));
        (host.Device.ScreenWidth, host.Device.ScreenHeight) = (540, 960);
        host.Run(0.55);
        Assert.Equal(ContentControls.SmallScale, surface.Scale);
        Assert.Equal(placed, surface.LocalPosition);

        (host.Device.ScreenWidth, host.Device.ScreenHeight) = (960, 540);
        // Turned to landscape once more so that the page is left with the large surface; in
        // portrait the restore checks below would hold without any restoring.
        host.Run(0.55);
        Assert.True(host.Click("SolvennaContentForm/ContentHome"));

        Assert.True(host.IsShown("HomeForm"));
        Assert.Null(host.Video.Playing);
        Assert.False(Page(host).VideoPlaying);
        Assert.False(surface.ActiveSelf);
        Assert.Equal(ContentControls.SmallScale, surface.Scale);
        Assert.Equal(placed, surface.LocalPosition);
        // The form is closed by now, so the button's own flag is checked instead of whether it is
        // visible.
        Assert.True(host.Find("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip")!.ActiveSelf);
    }

    [Fact]
    public void WhenTheVideoEndsThePlayButtonComesBack()
    {
        File.WriteAllBytes(_app.Data.File(VideoFile), new byte[300_000]);
        using var host = OpenPage();
        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.True(host.RunUntil(() => Page(host).VideoPlaying, 5));

        host.Video.End();
        // The page reacts to the end of the video while time runs, so a short run comes before the
        // checks.
        host.Run(0.05);

        Assert.False(Page(host).VideoPlaying);
        Assert.False(Surface(host).ActiveSelf);
        Assert.True(host.IsShown("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.True(host.IsShown("SolvennaContentForm"));
    }

    [Fact]
    public void AVideoThePlayerCannotPlayIsExplainedAndThePlayButtonComesBack()
    {
        File.WriteAllBytes(_app.Data.File(VideoFile), new byte[300_000]);
        using var host = OpenPage();
        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        // Gone before the player opens it: the player says why it cannot play, as a missing decoder does.
        File.Delete(_app.Data.File(VideoFile));
        host.Run(0.1);

        // The player's own reason reaches the page's message label unchanged.
        Assert.Equal("Video file not found", Message(host));
        Assert.False(Page(host).VideoPlaying);
        Assert.False(Surface(host).ActiveSelf);
        Assert.True(host.IsShown("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
    }

    [Fact]
    public void AFailedDownloadSaysSoAndKeepsTheSurfaceAndTheProgressUntilThePageIsLeft()
    {
        // No video is cached and no service answers, so the click starts a download that must
        // fail.
        using var host = OpenPage(OfflineApp.NoService);
        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.True(host.RunUntil(() => Message(host) == "Unable to connect to the server. Check Internet connection and try later.", 5), Message(host));

        // Unlike a playback error, a failed download leaves the surface and the progress display
        // up; only leaving the page hides the surface.
        Assert.True(Surface(host).ActiveSelf);
        Assert.True(host.IsShown("SolvennaContentForm/DownloadProgress"));
        Assert.Null(host.Video.Playing);
        // A failed download must leave no file behind under the video's name.
        Assert.False(File.Exists(_app.Data.File(VideoFile)));

        host.HoldBack(0.05);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(Surface(host).ActiveSelf);
    }

    [Fact]
    public void LeavingForTheProblemReportStopsTheVideoToo()
    {
        File.WriteAllBytes(_app.Data.File(VideoFile), new byte[300_000]);
        // This route needs an account, because it reaches the content page through the settings
        // screen instead of guest access.
        using var host = _app.SignedIn(automatic: false);
        SettingsApp.OpenSettings(host);
        Assert.True(host.Click("SettingsForm/OpenContent"));
        // Selects the first article, the one with a video, so that there is a play button to
        // click.
        Page(host).GetContent(1);
        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        Assert.True(host.RunUntil(() => Page(host).VideoPlaying, 5));

        Assert.True(host.Click("SolvennaContentForm/ReportProblemButton"));
        host.Run(0.05);

        Assert.True(host.IsShown("ProblemForm"));
        Assert.Null(host.Video.Playing);
        Assert.False(Page(host).VideoPlaying);
    }

    [Fact]
    public void ARefusedVideoNameIsNotFetchedAndLeavesTheInboxAlone()
    {
        // At 8 bytes this file is far below the 200,000 limit, so by size alone it would count as
        // a video to fetch again and would be overwritten.
        File.WriteAllText(_app.Data.File("inboxsettings.xml"), "<inbox/>");
        // The catalogue names the inbox file as the article's video. It must be in place before
        // the app starts.
        File.WriteAllText(_app.Data.File("solvennasettings.xml"),
            CatalogueXml.Document(CatalogueXml.List("content", CatalogueXml.Entry("article", "1", "How", "inboxsettings.xml", "<p>Text</p>"))));
        using var host = OpenPage(OfflineApp.NoService);

        Assert.True(host.Click("SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip"));
        host.Run(0.5);

        // A refused name is reported with the same text as a lost connection.
        Assert.Equal("Unable to connect to the server. Check Internet connection and try later.", Message(host));
        Assert.Equal("<inbox/>", File.ReadAllText(_app.Data.File("inboxsettings.xml")));
        Assert.Null(host.Video.Playing);
    }

    [Theory]
    [InlineData("OpenWebsite", "/")]
    [InlineData("PrivacyTermsButton/OpenPrivacy", "/privacy-policy/")]
    [InlineData("PrivacyTermsButton/OpenTerms", "/terms-and-conditions/")]
    public void TheLinksOpenTheServicesPages(string button, string page)
    {
        using var host = OpenPage();
        // The first article hides this parent object, and the privacy and terms buttons lie
        // beneath it, so it is switched on by hand to make them clickable.
        host.Find("SolvennaContentForm/PrivacyTermsButton")!.SetActive(true);

        Assert.True(host.Click("SolvennaContentForm/" + button));

        // Comparing the whole list also catches a link that opens twice.
        Assert.Equal([_app.Server.MainUrl + page], host.Device.OpenedUrls);
    }

    [Fact]
    public void TheVideoPageLinkOpensOnlyWhenTheCatalogueNamesOne()
    {
        using var host = OpenPage();
        var stat = SettingsApp.Stat(host);
        stat.howitworksvideourl = string.Empty;
        // The click itself succeeds even without an address; only the opening of a page is left
        // out.
        Assert.True(host.Click("SolvennaContentForm/OpenYouTube"));
        Assert.Empty(host.Device.OpenedUrls);

        // The address is read at the time of the click, so changing it on the open page is enough.
        stat.howitworksvideourl = "https://example.org/how-it-works/";
        Assert.True(host.Click("SolvennaContentForm/OpenYouTube"));
        Assert.Equal(["https://example.org/how-it-works/"], host.Device.OpenedUrls);
    }
}
