/*
 * Follows a program from opening to playing: the music loads first, the technique waits for it,
 * and the recordings wait for the technique. Each test lays out cached files on its own
 * PlayerScene, changes one of them or the program's settings, and opens the program. Open is used
 * to watch the loading or a load that fails, OpenAndStart where only the state once playing
 * matters. The cases cover cache size limits, downloads, missing recordings, bad file names and
 * saved volumes.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;

namespace Solvenna.Core.Tests.Player;

/// <summary>How a program's three layers reach the player and when it starts.</summary>
public sealed class PlayerLoadingTests(MediaServer server) : IClassFixture<MediaServer>
{
    [Fact]
    public void MusicLoadsFirstThenTheTechniqueThenTheRecordingsInTurn()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        var opened = scene.Host.Clock.RealTime;
        scene.Open(PlayerScene.Program());
        Assert.Equal("Loading Audio...", scene.Status);
        Assert.True(scene.Host.IsShown("PlayForm/PlayAudioButton/LoadingAudioButton"));
        Assert.False(scene.Host.IsShown("PlayForm/PlayAudioButton/PlayAudioButton"));

        // When each layer's clip arrives, and what was loaded at that moment.
        var arrived = new Dictionary<string, (double At, bool Music, bool Induction)>();
        // Music and technique come first, so Skip(2) below leaves just the ten recordings.
        var sources = new[] { "AudioMusic", "AudioInduction" }.Concat(Enumerable.Range(1, 10).Select(n => "AudioRecorder" + n)).ToArray();
        // Steps one frame at a time to catch the frame in which each clip appears; the 20 s limit
        // ends the loop if the program never starts.
        while (!scene.Play.AudioPlaying && scene.Host.Clock.RealTime < opened + 20)
        {
            scene.Host.Frame();
            foreach (var name in sources)
            {
                // Only the first sighting is kept, together with the load flags as they stood
                // then.
                if (!arrived.ContainsKey(name) && scene.Host.Get<AudioSource>("Audio/" + name).Clip is not null)
                {
                    arrived[name] = (scene.Host.Clock.RealTime - opened, scene.Play.MusicLoaded, scene.Play.InductionLoaded);
                }
            }
        }

        Assert.True(scene.Play.AudioPlaying, scene.Status);
        Assert.Equal(sources.Length, arrived.Count);
        Assert.True(arrived["AudioMusic"].At < arrived["AudioInduction"].At);
        Assert.True(arrived["AudioInduction"].Music, "the technique loaded before the music");
        Assert.All(sources.Skip(2), s => Assert.True(arrived[s].Induction, s + " loaded before the technique"));
        var recordings = Enumerable.Range(1, 10).Select(n => arrived["AudioRecorder" + n].At).ToArray();
        Assert.Equal(recordings.Order(), recordings);
        // Queued 0.6 s apart: the tenth is asked for 5.4 s after the first.
        Assert.InRange(recordings[9] - recordings[1], 4.8 - 0.05, 4.8 + 0.05);
        Assert.Equal("Music Loaded...", scene.Text("downloadmusicerror"));
        Assert.Equal("Relaxation Technique Loaded...", scene.Text("downloadrelaxationerror"));
        Assert.Equal("Affirmations Loaded...", scene.Text("downloadaffirmationerror"));
        Assert.Equal("Customizations Loaded Successfully.. Playing Audio Now..", scene.Status);
        Assert.False(scene.Host.IsShown("PlayForm/DownloadProgress"));
        Assert.True(scene.Host.IsShown("PlayForm/PlayAudioButton/StopAudioButton"));
        Assert.True(scene.Host.IsShown("PlayForm/PauseAudioButton"));
        Assert.True(scene.Host.IsShown("PlayForm/Progress"));
        Assert.True(scene.Music.IsPlaying);
        Assert.True(scene.Induction.IsPlaying);
        Assert.Equal(10f, scene.Play.inductionwait, 0.05f);
    }

    [Theory]
    [InlineData(200000, true)]
    [InlineData(200001, false)]
    public void CachedTechniqueCountsOnlyAboveTwoHundredThousandBytes(int cachedSize, bool fetchedAgain)
    {
        var served = PlayerAudio.Wav(20);
        server.Put(PlayerScene.InductionAddress, served);
        using var scene = new PlayerScene(server);
        scene.LayOut();
        // The header is written before the zero padding, so the file reaches the wanted size yet
        // still plays for 10 s. The served file lasts 20 s, so the clip's length tells which of
        // the two was used.
        var cached = PlayerAudio.Wav(10, cachedSize);
        scene.Put("Audios/" + PlayerScene.InductionFile, cached);

        scene.OpenAndStart();

        Assert.Equal(fetchedAgain ? 20 : 10, scene.Induction.Clip!.Length, 0.05);
        // A cached file of exactly 200000 bytes is replaced on disk by the served one; one byte
        // more and it is left as it was.
        Assert.Equal(fetchedAgain ? served : cached, File.ReadAllBytes(scene.File("Audios/" + PlayerScene.InductionFile)));
        Assert.Equal("Relaxation Technique Loaded...", scene.Text("downloadrelaxationerror"));
    }

    [Fact]
    public void TrackMissingFromTheCacheIsDownloadedWithItsSizesAndStored()
    {
        var served = PlayerAudio.Wav(600);
        server.Put(PlayerScene.MusicAddress, served);
        using var scene = new PlayerScene(server);
        scene.LayOut();
        // LayOut has just put the track in the cache, so it must be deleted after that call to
        // force a download.
        File.Delete(scene.File("Audios/" + PlayerScene.MusicFile));

        scene.Open(PlayerScene.Program());
        Assert.Equal("Downloading Music. Please Wait...", scene.Text("downloadmusicerror"));
        // The technique waits for the music, with its bar hidden, then loads from the cache.
        Assert.Equal(string.Empty, scene.Text("downloadrelaxationerror"));
        Assert.False(scene.Host.IsShown("DownloadRelaxationProgress"));
        Assert.True(scene.Host.RunUntil(() => scene.Play.MusicLoaded, 10));
        // The technique's bar does not appear in the same moment as the music is ready, so it gets
        // up to a second to show.
        Assert.True(scene.Host.RunUntil(() => scene.Host.IsShown("DownloadRelaxationProgress"), 1));
        Assert.Equal("Loading Relaxation Technique. Please Wait...", scene.Text("downloadrelaxationerror"));

        var size = AudioCache.FormatSize(served.Length);
        Assert.Equal(size, scene.Text("DownloadMusicProgress/sizes"));
        // When the download is over, the size received and the total read the same.
        Assert.Equal(size, scene.Text("DownloadMusicProgress/sizet"));
        Assert.Equal(1f, scene.Host.Get<ProgressBar>("DownloadMusicProgress").Value);
        Assert.Equal(served, File.ReadAllBytes(scene.File("Audios/" + PlayerScene.MusicFile)));
        Assert.True(scene.Host.RunUntil(() => scene.Play.AudioPlaying, 20));
        Assert.Equal(600, scene.Music.Clip!.Length, 0.05);
    }

    [Theory]
    [InlineData(35, false)]
    [InlineData(36, true)]
    public void RecordingCountsOnlyAboveThirtyFiveBytes(int size, bool loaded)
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        // The audio frame itself takes 26 bytes, so both files can be decoded and only the size
        // limit decides: 35 is skipped, 36 is loaded.
        scene.Put("Recordings/" + PlayerScene.RecordingName(3), PlayerAudio.TinyMpeg(size));

        scene.OpenAndStart();

        Assert.Equal(loaded, scene.Recorder(3).Clip is not null);
        // A recording that is there but too small is skipped without naming it.
        Assert.Equal("Customizations Loaded Successfully.. Playing Audio Now..", scene.Status);
    }

    /// <summary>
    /// With 2 and 7 missing the message names 7 alone: the text holds the last missing number, not
    /// a list.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 7 }, " ,7")]
    [InlineData(new[] { 10 }, " ,10")]
    public void MissingRecordingsAreNamedAndThePlayerStartsAllTheSame(int[] missing, string named)
    {
        using var scene = new PlayerScene(server);
        scene.LayOut(missing: missing);

        scene.OpenAndStart();
        scene.Host.Run(1);

        Assert.Equal("Affirmations Missing" + named + " : Edit and Record Affirmations.", scene.Status);
        Assert.Equal(named, scene.Play.affirmationsmissing);
        Assert.True(scene.Music.IsPlaying);
        Assert.All(missing, n => Assert.Null(scene.Recorder(n).Clip));
    }

    [Fact]
    public void RecordingTenTooSmallToPlayStillLetsTheProgramStart()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        // The tenth recording is the last in the queue. At 30 bytes it falls under the limit and
        // never gets a clip, so the start must not depend on that clip arriving.
        scene.Put("Recordings/" + PlayerScene.RecordingName(10), new byte[30]);

        scene.OpenAndStart();

        Assert.True(scene.Music.IsPlaying);
        Assert.Null(scene.Recorder(10).Clip);
        Assert.NotNull(scene.Recorder(9).Clip);
    }

    /// <summary>
    /// The first row checks just the prefix, as the rest comes from the failed request. The second
    /// name is refused for its slash, with the full reason shown.
    /// </summary>
    [Theory]
    [InlineData("not-on-the-service.wav", "Error: ")]
    [InlineData("../escape.wav", "Error: The file name \"../escape.wav\" contains \"/\".")]
    public void TrackThatCannotLoadKeepsTheRestWaitingAndSaysWhy(string musicFile, string message)
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();

        scene.Open(PlayerScene.Program(music: musicFile));
        // Open and a fixed run are used because this program never starts; 15 s gives the waiting
        // layers ample time to load if nothing held them back.
        scene.Host.Run(15);

        Assert.StartsWith(message, scene.Text("downloadmusicerror"), StringComparison.Ordinal);
        Assert.False(scene.Play.MusicLoaded);
        Assert.False(scene.Play.InductionLoaded); // the technique waits for the music
        Assert.Null(scene.Recorder(1).Clip); // and the recordings for the technique
        Assert.False(scene.Play.AudioPlaying);
        Assert.True(scene.Host.IsShown("PlayForm/PlayAudioButton/LoadingAudioButton"));
        // The first path is where the name would lead outside Audios; the second would hold the
        // remains of a failed download.
        Assert.False(File.Exists(scene.File("escape.wav")));
        Assert.False(File.Exists(scene.File("Audios/not-on-the-service.wav")));
    }

    /// <summary>
    /// A saved 0 is replaced by 0.5 for the technique, 0.6 for affirmations and 0.3 for music,
    /// while 0.05 is low but kept as saved.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0", 0.5f, 0.6f, 0.3f)]
    [InlineData("0.05", "0.05", "0.05", 0.05f, 0.05f, 0.05f)]
    [InlineData("0.9", "1", "0.2", 0.9f, 1f, 0.2f)]
    public void SavedVolumesSetTheLayersAndSilentOnesGetDefaults(string ivol, string avol, string mvol, float induction, float affirmation, float music)
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();

        scene.OpenAndStart(PlayerScene.Program(ivol, avol, mvol));

        Assert.Equal(induction, scene.Induction.Volume);
        Assert.Equal(music, scene.Music.Volume);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(affirmation, scene.Recorder(n).Volume));
    }

    [Fact]
    public void OpeningAProgramWhileAnotherPlaysStopsItAndTheNextPressLoads()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        scene.OpenAndStart();
        scene.Host.Run(2);
        // Padded to a size the cache accepts, and 500 s long so that its clip can be told from the
        // first program's.
        scene.Put("Audios/other.wav", PlayerAudio.Wav(500, PlayerScene.GoodCacheSize));

        scene.Open(PlayerScene.Program(music: "other.wav"));
        // Long enough for music to load, so MusicLoaded still being false shows that opening only
        // stopped the old program.
        scene.Host.Run(8);

        Assert.False(scene.Music.IsPlaying);
        Assert.False(scene.Induction.IsPlaying);
        Assert.False(scene.Play.MusicLoaded);
        Assert.True(scene.Host.IsShown("PlayForm/PlayAudioButton/PlayAudioButton"));

        // Loading begins with this press, and the 500-second clip proves that the new program was
        // the one loaded.
        Assert.True(scene.Click("PlayForm/PlayAudioButton/PlayAudioButton"));
        Assert.True(scene.Host.RunUntil(() => scene.Play.AudioPlaying, 20));
        Assert.Equal(500, scene.Music.Clip!.Length, 0.05);
    }
}
