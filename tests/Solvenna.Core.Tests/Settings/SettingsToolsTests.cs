/*
 * Tests the tools on the settings screen by clicking their buttons in a headless host and reading
 * the message lines, the progress bar and the files in a temporary data folder. StartAt is the
 * common way in: it writes a remembered user, starts a host against a given address and, unless
 * told otherwise, opens settings. Files that must be there at start-up are therefore written
 * before StartAt, and changes to the host's state or a server's reply come after it. Replies come
 * from local servers, or fail at OfflineApp.NoService. Tests then run frames until a message
 * changes, and compare file contents to see whether a cached file was kept or replaced.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Settings;

/// <summary>
/// The settings screen's tools: the catalogue and video refresh, the links, the packing tool, the
/// end of the audio refresh, and the ways to the content page, the backups and the report log.
/// </summary>
public sealed class SettingsToolsTests : IDisposable
{
    private readonly TempDataDirectory _data = new();
    /// <summary>
    /// StartAt adds its hosts here, so that Dispose can end them even when a test fails halfway.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = new();

    public void Dispose()
    {
        // Hosts go first, because a host still running could hold or write files in the folder
        // that is deleted next.
        foreach (var host in _hosts)
        {
            host.Dispose();
        }
        _data.Dispose();
    }

    // A remembered user: the home form opens whether or not the service answers.
    private HeadlessHost StartAt(string baseAddress, bool openSettings = true)
    {
        AutoLoginFile.Write(_data.File("ui"), "ann@example.org", true, "Ann17", "Ann", "Lee");
        var host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = baseAddress, AccessKey = "key" });
        // Registered before the assertion below, so a host that does not reach the home form is
        // still disposed.
        _hosts.Add(host);
        // Also waits for the start-up indicator to go, so that the test's first click does not
        // fall into start-up work.
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && !host.IsShown("LogoWaiting"), 10));
        if (openSettings)
        {
            SettingsApp.OpenSettings(host);
        }
        return host;
    }

    /// <summary>
    /// The screen has two message lines: the catalogue refresh and the end of the audio downloads
    /// write to this one, the video update and the packing tool to the one read by VideoMessage.
    /// Waiting on the wrong one would run into the time limit.
    /// </summary>
    private static string Message(HeadlessHost host) => SettingsApp.Text(host, "SettingsForm/problemerrormsg");

    private static string VideoMessage(HeadlessHost host) => SettingsApp.Text(host, "SettingsForm/settingserrormsg");

    /// <summary>
    /// Holds a single induction, which is why the tests can read the title with Single().
    /// </summary>
    private static string SmallCatalogue(string title) => CatalogueXml.Document(CatalogueXml.List("inductions", CatalogueXml.Induction(title)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ACatalogueRefreshThatFailsOrDoesNotReadKeepsTheCatalogueInUse(bool online)
    {
        // Written before StartAt, so it is the catalogue in use from start-up; the check on
        // stat.settings below confirms this before the refresh is tried.
        File.WriteAllText(_data.File("solvennasettings.xml"), SmallCatalogue("Kept Technique"));
        // The online case gets an answer that is plain text and no catalogue; the offline case
        // leaves this server unused. Both must end in the same message.
        await using var server = await CatalogueServer.StartAsync("Service unavailable, try again later");
        var host = StartAt(online ? server.BaseAddress : OfflineApp.NoService);
        var stat = SettingsApp.Stat(host);
        Assert.Equal(_data.File("solvennasettings.xml"), stat.settings);

        Assert.True(host.Click("SettingsForm/DownloadSettings"));
        // The waiting text is already there when Click returns, so the wait on the next line
        // cannot end on an earlier message.
        Assert.Equal("Please Wait... Downloading new Settings.", Message(host));
        Assert.True(host.RunUntil(() => Message(host) != "Please Wait... Downloading new Settings.", 10));

        Assert.Equal("Unable to Download. Check Internet Connection.", Message(host));
        Assert.Equal(_data.File("solvennasettings.xml"), stat.settings);
        Assert.Equal("Kept Technique", stat.LoadCatalogue()!.Inductions.Single().Title);
        // Path, parsed title and raw text are all checked: a half-written download could leave the
        // path right and the content spoilt.
        Assert.Equal(SmallCatalogue("Kept Technique"), File.ReadAllText(_data.File("solvennasettings.xml")));
    }

    [Fact]
    public async Task ACatalogueThatReadsReplacesTheCachedOne()
    {
        // At start-up the body is no catalogue, and a readable one is put in place only
        // afterwards, so "New Technique" can come only from the click.
        await using var server = await CatalogueServer.StartAsync("down at start-up");
        var host = StartAt(server.BaseAddress);
        server.Body = SmallCatalogue("New Technique");

        Assert.True(host.Click("SettingsForm/DownloadSettings"));
        Assert.True(host.RunUntil(() => Message(host) == "New Settings Downloaded.", 10), Message(host));

        var stat = SettingsApp.Stat(host);
        Assert.Equal(_data.File("solvennasettings.xml"), stat.settings);
        Assert.Equal("New Technique", stat.LoadCatalogue()!.Inductions.Single().Title);
        // The last request must be the refresh. The value after ver= is left open, so only the
        // path and the presence of the parameter are fixed.
        Assert.Contains("/wp-content/uploads/audio/solvenna.xml?ver=", server.Requests[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AVideoWithoutALengthShows549KBUntilItIsCompleteAndThenReplacesTheCachedOne()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and with random content a lost,
        // repeated or misplaced block shows in the final comparison.
        new Random(7).NextBytes(body);
        // Without this option SetResult could run the rest of the server's reply inline on the
        // test's thread, the same one that has to go on running frames.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new ScriptedHttpServer(async request =>
        {
            // Other requests, such as those made at start-up, get a 404, so only the video request
            // waits on release.
            if (!request.Target.StartsWith("/wp-content/uploads/audio/solvenna-how-it-works.mp4?ver=", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            // No Content-Length is sent, so the client cannot know the total, and the closing
            // connection marks the end of the body.
            await request.Write("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nConnection: close\r\n\r\n");
            await request.Write(body[..1000]);
            // Holds the reply after 1000 bytes, which gives the test a steady moment to look at
            // the progress and at the old file.
            await release.Task;
            await request.Write(body[1000..]);
        });
        File.WriteAllBytes(_data.File("solvenna-how-it-works.mp4"), new byte[250_000]);
        var host = StartAt(server.BaseAddress);

        Assert.True(host.Click("SettingsForm/UpdateVideo"));
        // The reply is held back: frames go on without waiting for it.
        Assert.True(host.FramesUntil(() => SettingsApp.Text(host, "SettingsForm/DownloadProgress/sizes") == "1000 B"));
        Assert.Equal("Downloading Video...", VideoMessage(host));
        Assert.True(host.IsShown("SettingsForm/DownloadProgress"));
        Assert.Equal("549 KB", SettingsApp.Text(host, "SettingsForm/DownloadProgress/sizet"));
        // The assumed total is 562754 bytes: divided by 1024 that is 549.6, shown cut down as "549
        // KB", and 1000 bytes put the slider at about 0.0018.
        Assert.Equal(1000f / 562754f, host.Get<Slider>("SettingsForm/DownloadProgress").Value, 5);
        // The earlier video stays until the new one is complete.
        Assert.Equal(250_000, new FileInfo(_data.File("solvenna-how-it-works.mp4")).Length);

        release.SetResult();
        Assert.True(host.RunUntil(() => VideoMessage(host) != "Downloading Video...", 10));
        Assert.Equal("Video Updated. Go to How It Works to watch updated video...", VideoMessage(host));
        Assert.False(host.IsShown("SettingsForm/DownloadProgress"));
        Assert.Equal(body, File.ReadAllBytes(_data.File("solvenna-how-it-works.mp4")));
        var stat = SettingsApp.Stat(host);
        Assert.Equal("solvenna-how-it-works.mp4", stat.videofileName);
        Assert.StartsWith(server.BaseAddress + "/wp-content/uploads/audio/solvenna-how-it-works.mp4?ver=", stat.videoURL, StringComparison.Ordinal);
    }

    [Fact]
    public void AVideoPastItsCapSaysTheDownloadWasTooLargeAndKeepsTheCachedOne()
    {
        using var server = new ScriptedHttpServer(async request =>
        {
            if (!request.Target.StartsWith("/wp-content/uploads/audio/solvenna-how-it-works.mp4?ver=", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            // Declares one byte more than the cap but sends only 65536 bytes, so the declared
            // length has to be enough for the refusal, without the cap being reached by real data.
            await request.Write("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nConnection: close\r\nContent-Length: " + (DownloadLimits.Video.MaxBytes + 1) + "\r\n\r\n");
            await request.Write(new byte[65536]);
        });
        File.WriteAllBytes(_data.File("solvenna-how-it-works.mp4"), new byte[250_000]);
        var host = StartAt(server.BaseAddress);

        Assert.True(host.Click("SettingsForm/UpdateVideo"));
        Assert.True(host.RunUntil(() => VideoMessage(host) != "Downloading Video...", 10));

        Assert.Equal(WebFailureText.DownloadTooLarge, VideoMessage(host));
        Assert.Equal(250_000, new FileInfo(_data.File("solvenna-how-it-works.mp4")).Length);
    }

    [Theory]
    [InlineData("ui")]
    [InlineData("Ann17inboxsettings.xml")]
    [InlineData("../escape.mp4")]
    public void AVideoNameThatIsNoPlainVideoFileIsRefusedAndNothingIsWritten(string name)
    {
        // The catalogue supplies the video's file name. The cases name the sign-in file, a user's
        // inbox file and a path that leads out of the data folder; the first two exist, so
        // accepting them would overwrite user data.
        var catalogue = CatalogueXml.Document(CatalogueXml.List("content", CatalogueXml.Entry("article", "1", "How", name, "<p>Text</p>")));
        File.WriteAllText(_data.File("solvennasettings.xml"), catalogue);
        File.WriteAllText(_data.File("Ann17inboxsettings.xml"), "<inbox/>");
        var host = StartAt(OfflineApp.NoService);
        // Read after start-up, so that only a change made by the click can show up in the
        // comparison.
        var ui = File.ReadAllBytes(_data.File("ui"));

        Assert.True(host.Click("SettingsForm/UpdateVideo"));
        // Gives a download that was wrongly started time to write something before the files are
        // checked.
        host.Run(0.5);

        Assert.Equal("Unable to connect to the server. Check Internet connection and try later.", VideoMessage(host));
        Assert.False(host.IsShown("SettingsForm/DownloadProgress"));
        Assert.Equal(ui, File.ReadAllBytes(_data.File("ui")));
        Assert.Equal("<inbox/>", File.ReadAllText(_data.File("Ann17inboxsettings.xml")));
        // "../escape.mp4" would land in the parent of the data folder, so that is where the check
        // looks.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_data.Path)!, "escape.mp4")));
    }

    [Fact]
    public void AFailedVideoDownloadSaysSoAndKeepsTheProgressShown()
    {
        var host = StartAt(OfflineApp.NoService);
        Assert.True(host.Click("SettingsForm/UpdateVideo"));
        // The message must also be non-empty, since an empty line differs from the progress text
        // too and would end the wait early.
        Assert.True(host.RunUntil(() => VideoMessage(host) != "Downloading Video..." && VideoMessage(host).Length > 0, 10));
        Assert.Equal("Unable to connect to the server. Check Internet connection and try later.", VideoMessage(host));
        // Here the download did start and its progress bar stays up after the failure, unlike with
        // a refused file name, where the bar is not shown.
        Assert.True(host.IsShown("SettingsForm/DownloadProgress"));
        Assert.False(File.Exists(_data.File("solvenna-how-it-works.mp4")));
    }

    [Theory]
    [InlineData("OpenYouTube", "https://example.org/how/", "https://example.org/how/")]
    [InlineData("OpenYouTube", "", null)]
    [InlineData("RateSolvenna", "https://example.org/rate/", "https://example.org/rate/")]
    [InlineData("RateSolvenna", null, null)]
    [InlineData("OpenSupport", null, OfflineApp.NoService + "/contact-us/")]
    public void TheLinksOpenTheirPageOnlyWhenThereIsOne(string button, string? link, string? opened)
    {
        var host = StartAt(OfflineApp.NoService);
        var stat = SettingsApp.Stat(host);
        // The link that is not under test points to another page, so a button that reads the wrong
        // property opens /other/ and fails. OpenSupport uses neither link but the base address
        // with /contact-us/ added.
        stat.howitworksvideourl = button == "OpenYouTube" ? link : "https://example.org/other/";
        stat.ratedroidurl = button == "RateSolvenna" ? link : "https://example.org/other/";

        Assert.True(host.Click("SettingsForm/" + button));

        // Compares the whole list, so a page opened twice fails as well; with a null or empty link
        // the list must stay empty.
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, host.Device.OpenedUrls);
    }

    [Fact]
    public void ThePackingToolPacksEveryMp3AndOggWithItsMetaBesideIt()
    {
        // The folder covers four cases: an mp3 with a .meta beside it, an ogg without one, a
        // subfolder, and a wav that must be left alone.
        var upload = _data.File("UploadMusic");
        Directory.CreateDirectory(Path.Combine(upload, "calm"));
        File.WriteAllBytes(Path.Combine(upload, "rain.mp3"), Encoding.ASCII.GetBytes("mp3 bytes"));
        File.WriteAllText(Path.Combine(upload, "rain.mp3.meta"), "meta");
        File.WriteAllBytes(Path.Combine(upload, "calm", "sea.ogg"), Encoding.ASCII.GetBytes("ogg bytes"));
        File.WriteAllBytes(Path.Combine(upload, "calm", "bell.wav"), new byte[10]);
        var host = StartAt(OfflineApp.NoService);

        Assert.True(host.Click("SettingsForm/ConvertAudio"));
        Assert.True(host.IsShown("SettingsForm/DownloadProgress"));
        Assert.True(host.RunUntil(() => VideoMessage(host) == "Done...", 10), VideoMessage(host));

        Assert.False(host.IsShown("SettingsForm/DownloadProgress"));
        Assert.Equal(["rain.mp3", "rain.mp3.meta"], Entries(Path.Combine(upload, "rain.mp3.flz")));
        // The archive's name is the full file name plus .flz, and it lies beside its source. The
        // entry is the bare "sea.ogg", without the "calm" folder in front.
        Assert.Equal(["sea.ogg"], Entries(Path.Combine(upload, "calm", "sea.ogg.flz")));
        Assert.False(File.Exists(Path.Combine(upload, "calm", "bell.wav.flz")));
        using var zip = new ZipFile(Path.Combine(upload, "rain.mp3.flz"));
        // No password is set on the zip, so the entry must be readable without one.
        using var reader = new StreamReader(zip.GetInputStream(zip.GetEntry("rain.mp3")));
        Assert.Equal("mp3 bytes", reader.ReadToEnd());
    }

    [Fact]
    public void WithoutAFolderThePackingToolMakesItAndIsDoneAtOnce()
    {
        var host = StartAt(OfflineApp.NoService);
        Assert.True(host.Click("SettingsForm/ConvertAudio"));
        Assert.True(host.RunUntil(() => VideoMessage(host) == "Done...", 5));
        Assert.True(Directory.Exists(_data.File("UploadMusic")));
    }

    private static string[] Entries(string archive)
    {
        using var zip = new ZipFile(archive);
        // ZipFile enumerates without a type, hence the Cast. Sorting by ordinal makes the result
        // independent of the order of packing, and puts "rain.mp3" before "rain.mp3.meta".
        return zip.Cast<ZipEntry>().Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void WhenBothAudioDownloadsHaveFinishedTheScreenSaysSoOnce()
    {
        var host = StartAt(OfflineApp.NoService);
        var settings = SettingsApp.Settings(host);
        // No download runs in this test, so the bar is switched on by hand; otherwise its
        // disappearance at the end would prove nothing.
        host.Find("SettingsForm/DownloadProgress")!.SetActive(true);
        settings.musicdownloaded = true;
        host.Run(0.05);
        // One finished download is not enough: after some frames with only the music flag set, the
        // message must still be empty.
        Assert.Equal(string.Empty, Message(host));

        settings.inductiondownloaded = true;
        host.Run(0.05);

        Assert.Equal("Audio Downloads Complete", Message(host));
        Assert.False(host.IsShown("SettingsForm/DownloadProgress"));
        // Both flags must be cleared, because they are what brings up the message; left set, they
        // would bring it up again on later frames.
        Assert.False(settings.musicdownloaded || settings.inductiondownloaded);
    }

    [Fact]
    public void TheContentPageOpenedFromSettingsShowsTheSecondArticleAndReturnsHereOnce()
    {
        var host = StartAt(OfflineApp.NoService);
        Assert.True(host.Click("SettingsForm/OpenContent"));

        Assert.True(host.IsShown("SolvennaContentForm"));
        Assert.False(host.IsShown("SettingsForm"));
        Assert.Equal("Getting the Most from Your Affirmations", SettingsApp.Text(host, "SolvennaContentForm/Title"));
        Assert.True(host.IsShown("SolvennaContentForm/ReportProblemButton"));
        // The back key returns to the settings screen as the back button does.
        host.HoldBack(0.05);
        Assert.True(host.IsShown("SettingsForm"));
        Assert.False(host.IsShown("SolvennaContentForm"));

        // From home the page goes back home again, without the report button.
        Assert.True(host.Click("SettingsForm/SettingsHome"));
        // The same page is now opened from home. The title, the missing report button and the way
        // back must follow the new opener and not the earlier visit from settings.
        Assert.True(host.Click("HomeForm/OpenContent"));
        Assert.False(host.IsShown("SolvennaContentForm/ReportProblemButton"));
        Assert.Equal("Welcome to Solvenna", SettingsApp.Text(host, "SolvennaContentForm/Title"));
        Assert.True(host.Click("SolvennaContentForm/ContentHome"));
        Assert.True(host.IsShown("HomeForm"));
    }

    [Fact]
    public void TheContentPageLeftForTheProblemReportLeadsHomeWhenHomeOpensItNext()
    {
        var host = StartAt(OfflineApp.NoService);
        Assert.True(host.Click("SettingsForm/OpenContent"));
        // Leaves the content page by its report button and not by its own back button, so the note
        // that settings opened it must be dropped on this path too. Otherwise the later visit from
        // home would return to settings.
        Assert.True(host.Click("SolvennaContentForm/ReportProblemButton"));
        Assert.True(host.IsShown("ProblemForm"));
        Assert.True(host.Click("ProblemForm/ProblemClose"));
        Assert.True(host.IsShown("SettingsForm"));
        Assert.True(host.Click("SettingsForm/SettingsHome"));

        Assert.True(host.Click("HomeForm/OpenContent"));

        Assert.Equal("Welcome to Solvenna", SettingsApp.Text(host, "SolvennaContentForm/Title"));
        Assert.False(host.IsShown("SolvennaContentForm/ReportProblemButton"));
        Assert.True(host.Click("SolvennaContentForm/ContentHome"));
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("SettingsForm"));
        Assert.False(host.IsShown("SolvennaContentForm"));
    }

    [Theory]
    [InlineData("SettingsForm/OpenRestore", "RestoreInboxForm", "RestoreInboxForm/RestoreClose")]
    [InlineData("SettingsForm/OpenLogFile", "LogFileForm", "LogFileForm/LogFileClose")]
    [InlineData("SettingsForm/OpenProblem", "ProblemForm", "ProblemForm/ProblemClose")]
    public void TheBackupsTheLogAndTheReportOpenOverTheScreenAndCloseBackToIt(string button, string form, string close)
    {
        var host = StartAt(OfflineApp.NoService);
        // Put in before the form opens, so the log case has a known line to find; the other two
        // cases do not check it.
        SettingsApp.Stat(host).LoadReportInfo("Export: packing 3 files");

        Assert.True(host.Click(button));
        Assert.True(host.IsShown(form));
        Assert.False(host.IsShown("SettingsForm"));
        if (form == "LogFileForm")
        {
            Assert.Equal("Export: packing 3 files", SettingsApp.Text(host, "LogFileForm/LogScroll/Content/LogText"));
        }

        Assert.True(host.Click(close));
        Assert.True(host.IsShown("SettingsForm"));
        Assert.False(host.IsShown(form));

        // The back key closes them too.
        host.Run(2.1);
        // Opening the form a second time also shows that closing it by its button left it usable,
        // before the back key is tried.
        Assert.True(host.Click(button));
        host.HoldBack(0.05);
        Assert.True(host.IsShown("SettingsForm"));
        Assert.False(host.IsShown(form));
    }
}
