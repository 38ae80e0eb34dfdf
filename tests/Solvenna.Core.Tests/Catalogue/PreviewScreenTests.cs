/*
 * Drives the preview screen in a BrowsingApp whose fetches go to a MediaServer shared by the whole
 * class. Most tests put a WAV on that server, reach the screen through OpenPreview, start sound
 * through Play, and then read the outcome from the button's face, the AudioSource, the Stat record
 * and the Demo cache folder. Host.Run and Host.RunUntil move the app forward, so an assertion
 * placed straight after a click sees the state before any fetch has completed. What one test puts
 * on the server stays there for the next, which is why each test method uses preview names of its
 * own.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using static Solvenna.Core.Tests.Catalogue.BrowsingApp;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

/// <summary>The preview screen: its fetch through the cache from the real service, one-shot playback, selection and the way back.</summary>
public sealed class PreviewScreenTests(MediaServer server) : IClassFixture<MediaServer>
{
    /// <summary>
    /// Samples in one second of test audio. TestAudio.Wav takes a sample count, so 2 * Rate gives a
    /// two-second clip.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// The three looks of the one play button, as child objects of PlayAudioPreview; exactly one
    /// may be active at any time.
    /// </summary>
    private static readonly string[] Faces = ["PlayAudioButton", "LoadingAudioButton", "StopAudioButton"];

    /// <summary>
    /// Assert.Single fails on no active face as well as on two, so every reading also checks that
    /// the faces exclude each other. It reads each face's own ActiveSelf flag, which still gives an
    /// answer once the form itself has been hidden.
    /// </summary>
    private static string Face(BrowsingApp app) =>
        Assert.Single(Faces, f => app.Host.Find("PreviewForm/PlayAudioPreview/" + f)!.ActiveSelf);

    private static AudioSource Preview(BrowsingApp app) => app.Host.Get<AudioSource>("AudioPreview");

    /// <summary>A technique list whose one row previews <paramref name="demo"/>, opened on its preview screen.</summary>
    private static void OpenPreview(BrowsingApp app, string demo, string list = "InductionsForm", bool editing = false)
    {
        // Both lists get one row with the same demo, so the helper serves either form; only the
        // ids and titles, t1 Calm and m1 Ocean, tell them apart.
        app.UseCatalogue(List("inductions", Technique("t1", "Calm", demo)), List("musictracks", Track("m1", "Ocean", demo)));
        app.Open(list);
        // As when the item editor opened the list.
        app.Stat.EditNow = editing;
        // Rows carry the name InductionButton in the music list too, so one path works for both
        // values of list.
        Assert.True(app.Host.Click(list + "/InductionButton#1"));
        Assert.True(app.Host.IsShown("PreviewForm"));
        Assert.False(app.Host.IsShown(list));
    }

    /// <summary>
    /// Presses the button and returns once the stop face shows, so callers may rely on a loaded
    /// clip. It must be called while the play face is up, because a press during playback stops the
    /// sound instead.
    /// </summary>
    private static void Play(BrowsingApp app)
    {
        Assert.True(app.Host.Click("PreviewForm/PlayAudioPreview"));
        // The error label goes into the failure message, since a failed fetch leaves the loading
        // face up and would otherwise look like a plain timeout.
        Assert.True(app.Host.RunUntil(() => Face(app) == "StopAudioButton", 10), "The preview never started: " + app.Host.Get<Label>("PreviewForm/downloaderror").Text);
    }

    /// <summary>
    /// The limit itself counts as too small: a cached file of 200000 bytes is fetched again, one of
    /// 200001 is played as it is.
    /// </summary>
    [Theory]
    [InlineData(200000, true)]
    [InlineData(200001, false)]
    public void CachedPreviewIsPlayedWhenLargerThanTwoHundredThousandBytesElseFetchedAgain(int cachedSize, bool fetchedAgain)
    {
        var demo = $"edge-{cachedSize}.wav";
        var served = TestAudio.Wav(3000);
        server.Put("audio/previews/" + demo, served);
        using var app = new BrowsingApp(server);
        // Padding changes the size of the file but not its sample count, so the clip still reports
        // 1000 samples whatever cachedSize is.
        var cached = TestAudio.Wav(1000, padTo: cachedSize);
        Directory.CreateDirectory(app.File("Demo"));
        File.WriteAllBytes(app.File("Demo/" + demo), cached);
        OpenPreview(app, demo);

        Play(app);

        // The sample count tells the source of the clip: 1000 from the cached file, 3000 from the
        // server.
        Assert.Equal(fetchedAgain ? 3000 : 1000, Preview(app).Clip!.Samples);
        // A second fetch must also replace the small cached file, while a file that was large
        // enough stays byte for byte the same.
        Assert.Equal(fetchedAgain ? served : cached, File.ReadAllBytes(app.File("Demo/" + demo)));
        Assert.False(app.Host.IsShown("PreviewForm/DownloadProgress"));
    }

    [Fact]
    public void PreviewPlaysOnceAndTheButtonReturnsToPlayAfterItsLength()
    {
        server.Put("audio/previews/two-seconds.wav", TestAudio.Wav(2 * Rate));
        using var app = new BrowsingApp(server);
        OpenPreview(app, "two-seconds.wav");
        Assert.Equal("PlayAudioButton", Face(app));

        Assert.True(app.Host.Click("PreviewForm/PlayAudioPreview"));
        Assert.Equal("LoadingAudioButton", Face(app));
        Assert.True(app.Host.IsShown("PreviewForm/DownloadProgress"));
        Assert.True(app.Host.RunUntil(() => Face(app) == "StopAudioButton", 10));
        var source = Preview(app);
        Assert.True(source.IsPlaying);
        Assert.False(source.Loop);

        // 1.8 seconds fall short of the two-second clip and the next 0.3 bring the total to 2.1,
        // so the face has to change between the two checks.
        app.Host.Run(1.8);
        Assert.Equal("StopAudioButton", Face(app));
        app.Host.Run(0.3);
        Assert.Equal("PlayAudioButton", Face(app));
        Assert.False(source.IsPlaying);
        // A count of one shows that the clip was not started again when it ended.
        Assert.Equal(1, app.Host.Audio["AudioPreview"].PlayCount);
        Assert.Equal(string.Empty, app.Host.Get<Label>("PreviewForm/downloaderror").Text);
    }

    [Fact]
    public void PressingWhilePlayingStopsAndPressingAgainPlaysTheCachedCopyItsWholeLength()
    {
        // Three seconds of WAV are larger than the cache's 200000 bytes, so the second press finds it.
        server.Put("audio/previews/replay.wav", TestAudio.Wav(3 * Rate));
        using var app = new BrowsingApp(server);
        OpenPreview(app, "replay.wav");
        Play(app);
        app.Host.Run(1);

        Assert.True(app.Host.Click("PreviewForm/PlayAudioPreview"));
        Assert.Equal("PlayAudioButton", Face(app));
        Assert.False(Preview(app).IsPlaying);
        // The server now holds a one-second clip under the same name, so finding 3 * Rate samples
        // below proves that the second press read the cache.
        server.Put("audio/previews/replay.wav", TestAudio.Wav(Rate));
        app.Host.Run(1);

        Play(app);
        Assert.Equal(3 * Rate, Preview(app).Clip!.Samples);
        // The first playback's wait would end now; it went with the press that stopped it.
        app.Host.Run(1.5);
        // By now 1 + 1 + 1.5 = 3.5 seconds have passed since the first start, beyond the clip's
        // three, yet the second playback is only halfway. A wait left over from the first press
        // would have reset the face here.
        Assert.True(Preview(app).IsPlaying);
        Assert.Equal("StopAudioButton", Face(app));
        // This brings the second playback to 3.1 seconds, just past its full length.
        app.Host.Run(1.6);
        Assert.Equal("PlayAudioButton", Face(app));
    }

    /// <summary>
    /// Editing leads to EditForm from either list; otherwise techniques go on to ChooseForm and
    /// music to OptionsForm. The rows also vary whether the choice interrupts a fetch or a playing
    /// clip.
    /// </summary>
    [Theory]
    [InlineData("InductionsForm", false, true, "ChooseForm")]
    [InlineData("InductionsForm", true, false, "EditForm")]
    [InlineData("MusicForm", false, false, "OptionsForm")]
    [InlineData("MusicForm", true, true, "EditForm")]
    public void SelectingStopsThePreviewStoresTheEntryAndMovesOn(string list, bool editing, bool whileLoading, string next)
    {
        server.Put("audio/previews/chosen.wav", TestAudio.Wav(2 * Rate));
        using var app = new BrowsingApp(server);
        OpenPreview(app, "chosen.wav", list, editing);
        if (whileLoading)
        {
            Assert.True(app.Host.Click("PreviewForm/PlayAudioPreview"));
            Assert.Equal("LoadingAudioButton", Face(app));
        }
        else
        {
            Play(app);
        }

        Assert.True(app.Host.Click("PreviewForm/SelectInduction"));
        // Half a second lets a fetch that outlived the choice show itself by starting the sound or
        // writing the cache file.
        app.Host.Run(0.5);

        Assert.True(app.Host.IsShown(next));
        Assert.False(app.Host.IsShown("PreviewForm"));
        Assert.False(app.Host.IsShown(list));
        Assert.False(Preview(app).IsPlaying);
        Assert.Equal("PlayAudioButton", Face(app));
        Assert.False(app.Host.Find("PreviewForm/DownloadProgress")!.ActiveSelf);
        var stat = app.Stat;
        // The record keeps separate fields for technique and music, so the same six values are
        // read from whichever set the list should have filled.
        var stored = list == "InductionsForm"
            ? (stat.selectedInductionid, stat.selectedInductiontitle, stat.selectedInductionurl, stat.selectedInductionfilename, stat.selectedInductionurldemo, stat.selectedInductionfilenamedemo)
            : (stat.selectedMusicid, stat.selectedMusictitle, stat.selectedMusicurl, stat.selectedMusicfilename, stat.selectedMusicurldemo, stat.selectedMusicfilenamedemo);
        Assert.Equal(list == "InductionsForm"
            ? ("t1", "Calm", "audio/inductions/t1.wav", "t1.wav", "audio/previews/chosen.wav", "chosen.wav")
            : ("m1", "Ocean", "audio/music/m1.wav", "m1.wav", "audio/previews/chosen.wav", "chosen.wav"), stored);
        // A fetch cut short by the choice leaves nothing in the cache.
        Assert.Equal(!whileLoading, File.Exists(app.File("Demo/chosen.wav")));
    }

    [Fact]
    public void RequestErrorShowsTheMessageAndTheLoadingFaceStaysUntilTheUserMovesOn()
    {
        using var app = new BrowsingApp(server);
        OpenPreview(app, "not-on-the-service.wav");

        Assert.True(app.Host.Click("PreviewForm/PlayAudioPreview"));
        app.Host.Run(2);

        Assert.Equal(AudioFetches.PreviewError, app.Host.Get<Label>("PreviewForm/downloaderror").Text);
        Assert.Equal("LoadingAudioButton", Face(app));
        Assert.False(File.Exists(app.File("Demo/not-on-the-service.wav")));

        // Leaving the screen and opening the row again is what clears the message and the loading
        // face.
        Assert.True(app.Host.Click("PreviewForm/PreviewBack"));
        Assert.True(app.Host.Click("InductionButton#1"));
        Assert.Equal("PlayAudioButton", Face(app));
        Assert.Equal(string.Empty, app.Host.Get<Label>("PreviewForm/downloaderror").Text);
    }

    [Fact]
    public void GoingBackFromAPreviewRebuildsTheListAndKeepsTheDesignItWasOpenedWith()
    {
        server.Put("audio/previews/back.wav", TestAudio.Wav(Rate));
        using var app = new BrowsingApp(server);
        app.UseCatalogue(List("inductions", Technique("t1", "Calm", "back.wav"), Technique("t2", "Sleep", "back.wav")));
        Assert.True(app.Host.Click("HomeForm/OpenInductions"));
        // The second row is chosen, so the later look at the first row would show up if merely
        // previewing changed the selection.
        Assert.True(app.Host.Click("InductionButton#2"));
        Assert.True(app.Host.Click("PreviewForm/SelectInduction"));
        Assert.True(app.Host.IsShown("ChooseForm"));
        app.Stat.Affirmationtext1 = "I am calm.";

        // Back to the list from the choose form, a look at the other technique, and back again.
        Assert.True(app.Host.Click("ChooseForm/ChooseBack"));
        Assert.True(app.Host.Click("InductionButton#1"));
        Play(app);
        Assert.True(app.Host.Click("PreviewForm/PreviewBack"));

        Assert.True(app.Host.IsShown("InductionsForm"));
        Assert.False(app.Host.IsShown("PreviewForm"));
        Assert.False(Preview(app).IsPlaying);
        Assert.Equal(("Sleep", "I am calm."), (app.Stat.selectedInductiontitle, app.Stat.Affirmationtext1));
        // Only the second row may carry the selected colour, which matches the stored title Sleep.
        Assert.Equal(new[] { false, true }, app.Rows("InductionsForm").Select(r => ColourOf(r) == app.Stat.selectedbuttonColor));
    }

    [Fact]
    public void ChosenTechniqueIsLoadedByTheStateRecordWithItsProgressOnThePreviewScreen()
    {
        server.Put("audio/inductions/t1.wav", TestAudio.Wav(Rate));
        server.Put("audio/previews/full.wav", TestAudio.Wav(Rate));
        using var app = new BrowsingApp(server);
        OpenPreview(app, "full.wav");
        Assert.True(app.Host.Click("PreviewForm/SelectInduction"));
        var stat = app.Stat;
        // The record must hold the screen's own objects, not equal ones, because DownLoadAudio
        // reports its progress and messages through these references.
        Assert.Same(app.Host.Find("PreviewForm/DownloadProgress"), stat.DownloadProgress);
        Assert.Same(app.Host.Get<Label>("PreviewForm/downloaderror"), stat.downloaderror);
        Assert.Same(Preview(app), stat.audio);

        stat.DownLoadAudio(AudioKind.Induction);
        Assert.Equal(StatAudioDownload.DownloadingText, stat.downloaderror!.Text);
        Assert.True(stat.DownloadProgress!.ActiveSelf);
        Assert.True(app.Host.RunUntil(() => app.Host.Get<AudioSource>("AudioInduction").Clip is not null, 10));

        // The clip's arrival ends the wait above; this short run lets the steps that follow it
        // finish, such as hiding the progress and clearing the text.
        app.Host.Run(0.1);
        Assert.Equal(Rate, app.Host.Get<AudioSource>("AudioInduction").Clip!.Samples);
        // The load replaces the bare name t1.wav, stored by the selection, with the full path of
        // the saved file, written with forward slashes on every platform.
        Assert.Equal(app.File("t1.wav").Replace('\\', '/'), stat.selectedInductionfilename);
        Assert.True(File.Exists(app.File("t1.wav")));
        Assert.False(stat.DownloadProgress.ActiveSelf);
        Assert.Equal(string.Empty, stat.downloaderror.Text);
    }
}
