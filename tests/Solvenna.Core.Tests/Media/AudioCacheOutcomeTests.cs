/*
 * Checks what an audio fetch hands back: the outcome with its error text, the message shown, the
 * completion count and the clip. Each test builds a fresh CacheScene against the MediaServer that
 * xUnit shares across the class, puts files on that server or in the scene's cache, runs one fetch
 * to its end and then reads the scene. The second test swaps the built-in progress display for a
 * recorder and checks the calls it receives. Served files outlive a test, so a name that is
 * expected to fail must not be served by another test.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Platform.Headless;

namespace Solvenna.Core.Tests.Media;

/// <summary>What a fetch reports to its caller, and a caller that shows the progress itself.</summary>
public sealed class AudioCacheOutcomeTests(MediaServer server) : IClassFixture<MediaServer>
{
    private CacheScene NewScene() => new(server.MainUrl, server.AccessKey);

    /// <summary>
    /// Missing and too small recordings end with no error and an empty message. The Refused and
    /// Failed rows carry an error, and the message is that error after "Error: ", except for the
    /// options preview, which shows its own OptionsError text.
    /// </summary>
    [Theory]
    [InlineData("cached preview", FetchResult.HandedOver, null, "")]
    [InlineData("download", FetchResult.HandedOver, null, "")]
    [InlineData("editor download", FetchResult.HandedOver, null, "")]
    [InlineData("missing recording", FetchResult.Missing, null, "")]
    [InlineData("recording too small", FetchResult.TooSmall, null, "")]
    [InlineData("refused name", FetchResult.Refused, "The file name \"../x.wav\" contains \"/\".", "Error: The file name \"../x.wav\" contains \"/\".")]
    [InlineData("request error", FetchResult.Failed, "Server error 404", "Error: Server error 404")]
    [InlineData("undecodable, retries give up", FetchResult.Failed, ClipProbe.NotPlayableWav, AudioFetches.OptionsError)]
    [InlineData("undecodable recording", FetchResult.Failed, ClipProbe.NotPlayableWav, "Error: " + ClipProbe.NotPlayableWav)]
    [InlineData("folder blocked by a file", FetchResult.Failed, "The audio folder could not be made", "Error: The audio folder could not be made")]
    public void FetchReportsWhatHappenedAndAFailureLeavesAMessage(string scenario, FetchResult result, string? error, string message)
    {
        using var scene = NewScene();
        var fetch = Arrange(scene, scenario);

        var outcome = scene.RunFetch(fetch);

        Assert.Equal(new FetchOutcome(result, error), outcome);
        Assert.Equal(message, scene.Message.Text);
        // Only a handed over fetch counts as a completion; Missing, TooSmall, Refused and Failed
        // leave the count at 0.
        Assert.Equal(result == FetchResult.HandedOver ? 1 : 0, scene.Probe.Completions);
        // The editor fetch is given no audio source, so it succeeds with Clip still null and must
        // stay out of this check.
        if (fetch.requestkind == RequestKind.Clip)
        {
            Assert.Equal(result == FetchResult.HandedOver, scene.Source.Clip is not null);
        }
    }

    /// <summary>
    /// Puts in place what the scenario needs and returns the fetch without running it, so the test
    /// itself decides when it starts.
    /// </summary>
    private AudioFetch Arrange(CacheScene scene, string scenario)
    {
        AudioFetch Player(string file) =>
            AudioFetches.Player(AudioKind.Music, "audio/music/" + file, file, null, scene.Source, scene.Progress, scene.Message, null);
        switch (scenario)
        {
            case "cached preview":
                // The address not-served.wav is not put on the server, so a handed over result has
                // to come from this cached c.wav.
                scene.PutCached("Demo/c.wav", TestAudio.Wav(1000, padTo: 200001));
                return scene.Preview("audio/previews/not-served.wav", "c.wav");
            case "download":
                server.Put("audio/music/o-d.wav", TestAudio.Wav(900));
                return Player("o-d.wav");
            case "editor download":
                server.Put("audio/music/o-e.wav", TestAudio.Wav(900));
                return AudioFetches.Editor(AudioKind.Music, "audio/music/o-e.wav", "o-e.wav", scene.Progress, scene.Message, null);
            case "missing recording":
                return AudioFetches.PlayerRecording("none.wav", scene.Source, scene.Message, null);
            case "recording too small":
                // These 35 bytes stop at the size check, while the 100 bytes of the default case
                // get past it and fail at decoding.
                scene.PutCached("Recordings/small.wav", new byte[35]);
                return AudioFetches.PlayerRecording("small.wav", scene.Source, scene.Message, null);
            case "refused name":
                return Player("../x.wav");
            case "folder blocked by a file":
                // A plain file takes the name of the folder that music downloads go to, so the
                // folder cannot be made.
                scene.PutCached("Audios", [1, 2, 3]);
                return Player("o-blocked.wav");
            case "request error":
                return Player("o-not-served.wav");
            case "undecodable, retries give up":
                // The request itself succeeds here; the 5000 letters fail only when they are
                // decoded as a WAV.
                server.Put("audio/previews/o-noise.wav", System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)));
                return AudioFetches.OptionsPreview(AudioKind.Music, "audio/previews/o-noise.wav", "o-noise.wav", scene.Source, scene.Progress, scene.Message, null) with
                {
                    fileurl = "audio/previews/o-noise.wav",
                };
            // Serves "undecodable recording", but also catches any name without a case, so a new
            // scenario needs its own case above.
            default:
                scene.PutCached("Recordings/noise.wav", new byte[100]);
                return AudioFetches.PlayerRecording("noise.wav", scene.Source, scene.Message, null);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallerOwnsTheProgressDisplayInsteadOfTheBuiltInOne(bool served)
    {
        var body = TestAudio.Wav(20000);
        if (served)
        {
            server.Put("audio/music/own-progress.wav", body);
        }
        using var scene = NewScene();
        var display = new RecordingDisplay();
        var file = served ? "own-progress.wav" : "own-missing.wav";
        var fetch = AudioFetches.Player(AudioKind.Music, "audio/music/" + file, file, null, scene.Source, scene.Progress, scene.Message, null) with
        {
            ProgressDisplay = display,
        };

        var outcome = scene.RunFetch(fetch);

        Assert.Equal(served, outcome.IsHandedOver);
        // A failed request still gets its End call, so a display that opened in Begin can rely on
        // End to close.
        Assert.Equal(["begin download", served ? "end" : "end failed"], display.Events);
        Assert.NotEmpty(display.Reports);
        Assert.All(display.Reports, p => Assert.True(p.Download));
        Assert.All(display.Reports, p => Assert.InRange(p.Received, 0, body.Length));
        if (served)
        {
            Assert.Equal(body.Length, display.Reports[^1].Total); // the Content-Length, not the assumed size
        }
        Assert.False(scene.Progress.ActiveSelf); // the built-in display was never shown
        Assert.Equal(string.Empty, scene.SizeTotal);
    }

    /// <summary>
    /// Keeps Begin and End apart from the reports, so a test can compare the exact start and finish
    /// without depending on how many reports arrive between them.
    /// </summary>
    private sealed class RecordingDisplay : IFetchProgress
    {
        public List<string> Events { get; } = new();

        public List<FetchProgress> Reports { get; } = new();

        public void Begin(bool download) => Events.Add(download ? "begin download" : "begin cached");

        public void Report(FetchProgress progress) => Reports.Add(progress);

        public void End(bool requestFailed) => Events.Add(requestFailed ? "end failed" : "end");
    }
}
