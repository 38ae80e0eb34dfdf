/*
 * Runs audio fetches end to end against a real service on loopback. A typical test puts a file on
 * the server, builds a scene with its own data folder, sets a cached copy or a flag, runs one
 * fetch and then checks the clip, the message, the progress and the files on disk. Sample counts
 * serve as markers: the served and the cached audio differ in length, so the loaded clip tells
 * which one was used. The full-audio tests at the end start StatAudioDownload on the state record
 * instead of the cache. The server is shared by the class and keeps what was put on it, so a test
 * of a missing file needs an address that no other test fills.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Media;

/// <summary>Fetches through the cache against the real service on loopback.</summary>
public sealed class AudioCacheTests(MediaServer server) : IClassFixture<MediaServer>
{
    /// <summary>
    /// The caller must dispose the scene. Building one also runs the app past its start-up, so a
    /// test begins with the host already idle.
    /// </summary>
    private CacheScene NewScene() => new(server.MainUrl, server.AccessKey);

    /// <summary>
    /// The size limit is exclusive: a cached preview of exactly 200000 bytes is fetched again,
    /// while one of 200001 bytes is played as it is.
    /// </summary>
    [Theory]
    [InlineData(200000, true)]
    [InlineData(200001, false)]
    public void CachedPreviewIsUsedOnlyWhenLargerThanMinsize(int cachedSize, bool fetchedAgain)
    {
        var address = $"audio/previews/boundary-{cachedSize}.wav";
        var served = TestAudio.Wav(3000);
        server.Put(address, served);
        using var scene = NewScene();
        // Padding changes the file's size but not its audio: the clip still has 1000 samples, so
        // size alone decides between the two cases.
        var cached = TestAudio.Wav(1000, padTo: cachedSize);
        scene.PutCached($"Demo/boundary-{cachedSize}.wav", cached);

        scene.RunFetch(scene.Preview(address, $"boundary-{cachedSize}.wav"));

        Assert.Equal(1, scene.Probe.Completions);
        Assert.Equal(fetchedAgain ? 3000 : 1000, scene.Source.Clip!.Samples);
        // The file must agree with the clip: a new download replaces the cached copy, and a copy
        // that was used stays byte for byte the same.
        Assert.Equal(fetchedAgain ? served : cached, File.ReadAllBytes(scene.File($"Demo/boundary-{cachedSize}.wav")));
        Assert.False(scene.Progress.ActiveSelf); // the preview screen hides its progress when done
        Assert.Equal(string.Empty, scene.Message.Text);
    }

    [Fact]
    public void MissingFileIsDownloadedIntoANewFolderAndDownloadNowIsCleared()
    {
        server.Put("audio/inductions/full.wav", TestAudio.Wav(2000));
        using var scene = NewScene();
        // The file is absent, so it would be downloaded in any case; the flag is set to show that
        // a successful download clears it.
        scene.Cache.downloadnow = true;

        scene.RunFetch(AudioFetches.Player(AudioKind.Induction, "audio/inductions/full.wav", "full.wav", null, scene.Source, scene.Progress, scene.Message, null));

        Assert.Equal(2000, scene.Source.Clip!.Samples);
        Assert.Equal(TestAudio.Wav(2000), File.ReadAllBytes(scene.File("Audios/full.wav")));
        Assert.False(scene.Cache.downloadnow);
        // An exact listing, so a partial download left beside the finished file would fail the
        // test too.
        Assert.Equal([scene.File("Audios/full.wav")], Directory.GetFiles(scene.File("Audios"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void GoodCachedCopyIsDownloadedAgainWhenDownloadNowIsSet()
    {
        server.Put("audio/music/forced.wav", TestAudio.Wav(3000));
        using var scene = NewScene();
        // At 300000 bytes this copy is over the 200000 limit and would normally be played, which
        // leaves downloadnow as the only reason to ask the server.
        scene.PutCached("Demo/forced.wav", TestAudio.Wav(1000, padTo: 300000));
        scene.Cache.downloadnow = true;

        scene.RunFetch(scene.Preview("audio/music/forced.wav", "forced.wav"));

        Assert.Equal(3000, scene.Source.Clip!.Samples);
        Assert.False(scene.Cache.downloadnow);
    }

    [Fact]
    public void RequestErrorShowsTheCallersMessageOnceAndKeepsTheCachedFile()
    {
        using var scene = NewScene();
        // Ten samples make a file far below the size limit, so the fetch has to go to the server
        // and meets the error there.
        var cached = TestAudio.Wav(10);
        scene.PutCached("Demo/gone.wav", cached);

        scene.RunFetch(scene.Preview("audio/previews/not-on-the-server.wav", "gone.wav"));
        // Blanked so that a late retry, which would write its message again, shows up during the
        // next two seconds.
        scene.Message.Text = string.Empty;
        scene.Host.Run(2);

        Assert.Equal(string.Empty, scene.Message.Text); // shown once, never retried
        // A request error is not counted as an attempt; the counter belongs to downloads that
        // arrive but cannot be played.
        Assert.Equal(0, scene.Cache.attemptsdownload);
        Assert.Equal(cached, File.ReadAllBytes(scene.File("Demo/gone.wav")));
        Assert.Null(scene.Source.Clip);
        Assert.True(scene.Progress.ActiveSelf); // the progress stays visible after a request error
        Assert.Equal(0, scene.Probe.Completions);
    }

    [Fact]
    public void PlayerShowsTheRequestsOwnErrorText()
    {
        using var scene = NewScene();

        // Nothing is put at this address, so the service answers 404, and the player's message is
        // built from that answer rather than from a fixed text.
        scene.RunFetch(AudioFetches.Player(AudioKind.Music, "audio/music/missing.wav", "missing.wav", true, scene.Source, scene.Progress, scene.Message, null));

        Assert.Equal("Error: Server error 404", scene.Message.Text);
        Assert.False(File.Exists(scene.File("Audios/missing.wav")));
    }

    [Fact]
    public void UndecodableDownloadIsRetriedThreeTimesThenGivesUpWithoutStoringIt()
    {
        // The request itself succeeds, but the bytes are no audio, which leads to the retry path
        // instead of the request-error path.
        server.Put("audio/previews/noise.wav", System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)));
        using var scene = NewScene();
        var cached = TestAudio.Wav(10);
        scene.PutCached("Demo/noise.wav", cached);

        scene.RunFetch(scene.Preview("audio/previews/noise.wav", "noise.wav"));

        Assert.Equal(AudioFetches.PreviewGiveUp, scene.Message.Text);
        // One first try and three retries make four failures, and the fourth is the one that gives
        // up.
        Assert.Equal(4, scene.Cache.attemptsdownload);
        Assert.Null(scene.Source.Clip);
        // A download replaces the cached file only once it has proved playable, so four bad ones
        // leave the old copy as it was.
        Assert.Equal(cached, File.ReadAllBytes(scene.File("Demo/noise.wav")));
        Assert.Equal([scene.File("Demo/noise.wav")], Directory.GetFiles(scene.File("Demo"))); // no download left beside it

        // The count is never reset: the next failure gives up at once.
        scene.Message.Text = string.Empty;
        scene.RunFetch(scene.Preview("audio/previews/noise.wav", "noise.wav"));
        // One more failure takes the count from 4 to 5; a fresh round of retries would have taken
        // it to 8.
        Assert.Equal(5, scene.Cache.attemptsdownload);
        Assert.Equal(AudioFetches.PreviewGiveUp, scene.Message.Text);
    }

    [Fact]
    public void RetryDownloadsEvenWhenTheFirstTryUsedTheCachedCopy()
    {
        server.Put("audio/previews/repaired.wav", TestAudio.Wav(3000));
        using var scene = NewScene();
        // The cached bytes pass the size check and fail only at decoding. The retry must then skip
        // the cache, or it would read the same bad file until the attempts ran out.
        scene.PutCached("Demo/repaired.wav", new byte[300000]); // large enough to be used, but no audio

        scene.RunFetch(scene.Preview("audio/previews/repaired.wav", "repaired.wav"));

        Assert.Equal(1, scene.Cache.attemptsdownload);
        Assert.Equal(3000, scene.Source.Clip!.Samples);
        Assert.Equal(TestAudio.Wav(3000), File.ReadAllBytes(scene.File("Demo/repaired.wav")));
    }

    [Fact]
    public void BytesWinOverTheNameWhenTheyPlainlySayAnotherFormat()
    {
        // WAV bytes under an .mp3 name. Trusting the name would cost a failed attempt, so the zero
        // count below shows that the first try already decoded them as WAV.
        server.Put("audio/previews/really-wav.mp3", TestAudio.Wav(1234));
        using var scene = NewScene();

        scene.RunFetch(scene.Preview("audio/previews/really-wav.mp3", "really-wav.mp3"));

        Assert.Equal(1234, scene.Source.Clip!.Samples);
        Assert.Equal(0, scene.Cache.attemptsdownload);
    }

    [Theory]
    [InlineData("../ui")]
    [InlineData("..")]
    [InlineData("/tmp/escape.wav")]
    [InlineData("")]
    public void RefusedFileNameNamesTheProblemAndWritesNothing(string name)
    {
        // The address is good and served, so the name is the only thing that can stop this fetch.
        server.Put("audio/previews/fine.wav", TestAudio.Wav(100));
        using var scene = NewScene();
        // Taken after start-up, so that the files the app writes by itself are not mistaken for
        // the fetch's.
        var before = Directory.GetFileSystemEntries(scene.DataPath, "*", SearchOption.AllDirectories);

        var outcome = scene.RunFetch(scene.Preview("audio/previews/fine.wav", name));

        // The refusal comes back as an outcome, not as an exception, and carries the same text
        // that the label shows.
        Assert.Equal(new FetchOutcome(FetchResult.Refused, StoredName.Problem(name)), outcome);
        Assert.Equal(StoredName.Problem(name), scene.Message.Text);
        Assert.Null(scene.Source.Clip);
        // This is where "../ui" would land if it were joined to the Demo folder.
        Assert.False(File.Exists(Path.Combine(scene.DataPath, "ui")));
        // The name is checked before the folder is made, so a refused fetch does not even leave an
        // empty Demo behind.
        Assert.False(Directory.Exists(scene.File("Demo")));
        // Both listings are sorted, because the order in which the file system returns entries is
        // not guaranteed.
        Assert.Equal(before.Order().Select(Path.GetFileName), Directory.GetFileSystemEntries(scene.DataPath, "*", SearchOption.AllDirectories).Order().Select(Path.GetFileName));
    }

    [Fact]
    public void EditorDownloadStoresTheServedBytesOverTheOldFile()
    {
        var served = TestAudio.Wav(4000);
        server.Put("audio/music/edited.wav", served);
        using var scene = NewScene();
        // The old file is longer than the served one, so writing over it without cutting it to
        // length would leave a tail that the byte comparison catches.
        scene.PutCached("Audios/edited.wav", TestAudio.Wav(9000));

        scene.RunFetch(AudioFetches.Editor(AudioKind.Music, "audio/music/edited.wav", "edited.wav", scene.Progress, scene.Message, null));

        Assert.Equal(1, scene.Probe.Completions);
        Assert.Equal(served, File.ReadAllBytes(scene.File("Audios/edited.wav")));
        // The editor's fetch is given no audio source: it only stores the file.
        Assert.Null(scene.Source.Clip);
    }

    /// <summary>
    /// On a request error the editor hides its progress, whereas the preview screen leaves it
    /// visible.
    /// </summary>
    [Fact]
    public void EditorRequestErrorHidesTheProgress()
    {
        using var scene = NewScene();

        scene.RunFetch(AudioFetches.Editor(AudioKind.Induction, "audio/none.wav", "none.wav", scene.Progress, scene.Message, null));

        Assert.Equal(AudioFetches.EditorError, scene.Message.Text);
        Assert.False(scene.Progress.ActiveSelf);
        Assert.False(File.Exists(scene.File("Audios/none.wav")));
    }

    [Fact]
    public void RecordingIsLoadedFromItsFileHalfASecondLater()
    {
        using var scene = NewScene();
        scene.PutCached("Recordings/myprogramAudioRecorder1.wav", TestAudio.Wav(500));

        // Started directly instead of through RunFetch, which would run to the end and hide the
        // delay. At 0.45 seconds the clip must still be missing.
        scene.Probe.Fetch(AudioFetches.OptionsRecording("myprogramAudioRecorder1.wav", scene.Source, scene.Message, null));
        scene.Host.Run(0.45);
        Assert.Null(scene.Source.Clip);
        scene.Host.RunUntil(() => scene.Probe.Completions > 0, 5);

        Assert.Equal(500, scene.Source.Clip!.Samples);
    }

    [Theory]
    [InlineData(false, 0)] // missing
    [InlineData(true, 40)] // present but no larger than the options screen's 40 bytes
    public void AbsentRecordingEndsSilentlyWithoutADownload(bool present, int size)
    {
        using var scene = NewScene();
        if (present)
        {
            scene.PutCached("Recordings/p.wav", new byte[size]);
        }

        // A file address is added on purpose: even with one, a recording is read only from disk
        // and does not fall back to a download.
        scene.Probe.Fetch(AudioFetches.OptionsRecording("p.wav", scene.Source, scene.Message, null) with { fileurl = "audio/previews/fine.wav" });
        scene.Host.Run(2);

        Assert.Equal(string.Empty, scene.Message.Text);
        Assert.Null(scene.Source.Clip);
        Assert.Equal(0, scene.Probe.Completions);
        // Looking for a missing recording must not create its folder.
        Assert.Equal(present, Directory.Exists(scene.File("Recordings")));
    }

    [Fact]
    public void FailedRecordingHandOverGivesUpWithAMessageAndTheNextRecordingStillLoads()
    {
        using var scene = NewScene();
        // A hundred zero bytes are enough to be tried as a recording, but they are not a WAV, so
        // the failure comes from the hand-over.
        scene.PutCached("Recordings/bad.wav", new byte[100]);
        scene.PutCached("Recordings/good.wav", TestAudio.Wav(300));

        var failed = scene.RunFetch(AudioFetches.PlayerRecording("bad.wav", scene.Source, scene.Message, null));

        Assert.Equal(new FetchOutcome(FetchResult.Failed, ClipProbe.NotPlayableWav), failed);
        Assert.Equal("Error: " + ClipProbe.NotPlayableWav, scene.Message.Text);
        // A single failure ends it: repeating the read of the same local file could not give
        // another result.
        Assert.Equal(1, scene.Cache.attemptsdownload);
        Assert.True(scene.Cache.downloadnow);

        // Recordings are never downloaded, so the forced download left set does not skip them.
        Assert.True(scene.RunFetch(AudioFetches.PlayerRecording("good.wav", scene.Source, scene.Message, null)).IsHandedOver);
        Assert.Equal(300, scene.Source.Clip!.Samples);
    }

    [Fact]
    public void StoppingTheControllersTasksAbandonsTheFetchBeforeAnythingIsWritten()
    {
        server.Put("audio/music/abandoned.wav", TestAudio.Wav(2000));
        using var scene = NewScene();

        scene.Probe.Fetch(scene.Preview("audio/music/abandoned.wav", "abandoned.wav"));
        // Stopped before the host runs another frame, while the fetch is still under way. The
        // second that follows gives a late reply time to arrive and do harm.
        scene.Probe.StopAllTasks();
        scene.Host.Run(1);

        Assert.False(File.Exists(scene.File("Demo/abandoned.wav")));
        // GetFiles throws if the folder is missing, so this line also relies on the fetch having
        // made Demo before it was stopped.
        Assert.Empty(Directory.GetFiles(scene.File("Demo"))); // nor the download it was receiving
        Assert.Null(scene.Source.Clip);
        Assert.Equal(0, scene.Probe.Completions);
    }

    [Fact]
    public void FullAudioOfTheStateRecordIsDownloadedOnceThenLoadedFromItsFile()
    {
        server.Put("audio/music/chosen.wav", TestAudio.Wav(700));
        using var scene = NewScene();
        var music = scene.Host.Get<AudioSource>("AudioMusic");
        var stat = scene.Stat;
        stat.downloaderror = scene.Message;
        stat.DownloadProgress = scene.Progress;
        stat.selectedMusicurl = "audio/music/chosen.wav";
        stat.selectedMusicfilename = "chosen.wav";

        stat.StartTask(() => StatAudioDownload.DownLoadAudio(stat, AudioKind.Music));
        // Checked before any frame is run: the task sets this text synchronously, ahead of its
        // first wait.
        Assert.Equal(StatAudioDownload.DownloadingText, scene.Message.Text);
        scene.Host.RunUntil(() => music.Clip is not null, 10);

        // Full audio goes straight into the data folder, and the selection changes from a bare
        // name to this full path with forward slashes.
        var path = Path.Join(scene.DataPath, "chosen.wav").Replace('\\', '/');
        Assert.Equal(path, stat.selectedMusicfilename);
        Assert.Equal(TestAudio.Wav(700), File.ReadAllBytes(path));
        Assert.Equal(string.Empty, scene.Message.Text);
        Assert.False(scene.Progress.ActiveSelf);

        // Again, with the full path now in the selection and the file replaced locally.
        File.WriteAllBytes(path, TestAudio.Wav(50));
        // Without this the old clip would satisfy the wait below at once, and nothing would be
        // proved about the second load.
        music.Clip = null;
        stat.StartTask(() => StatAudioDownload.DownLoadAudio(stat, AudioKind.Music));
        scene.Host.RunUntil(() => music.Clip is not null, 10);
        // The local replacement has 50 samples; 700 would mean that the file had been downloaded
        // again.
        Assert.Equal(50, music.Clip!.Samples);
        Assert.Equal(path, stat.selectedMusicfilename);
    }

    [Fact]
    public void FullAudioRequestErrorStoresNothing()
    {
        using var scene = NewScene();
        var induction = scene.Host.Get<AudioSource>("AudioInduction");
        var stat = scene.Stat;
        stat.downloaderror = scene.Message;
        stat.selectedInductionurl = "audio/inductions/unknown.wav";
        stat.selectedInductionfilename = "unknown.wav";

        stat.StartTask(() => StatAudioDownload.DownLoadAudio(stat, AudioKind.Induction));
        scene.Host.Run(2);

        Assert.Equal(StatAudioDownload.ErrorText, scene.Message.Text);
        Assert.False(File.Exists(Path.Join(scene.DataPath, "unknown.wav")));
        Assert.Null(induction.Clip);
    }
}
