using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Player;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Player;

/// <summary>
/// The headless app past its start-up, against the real service on loopback, with a program's
/// files laid out in its data directory and the inbox's hand-over to the player done by hand.
/// </summary>
internal sealed class PlayerScene : IDisposable
{
    public const string InductionFile = "calm.wav";
    public const string MusicFile = "waves.wav";
    public const string InductionAddress = "audio/inductions/calm.wav";
    public const string MusicAddress = "audio/music/waves.wav";

    /// <summary>Size of a cached technique or track that counts as good.</summary>
    public const int GoodCacheSize = 300000;

    private readonly TempDataDirectory _data = new();

    public PlayerScene(MediaServer server)
    {
        Host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = server.MainUrl, AccessKey = server.AccessKey });
        Stat = Host.Get<StatScript>(ScriptNames.Root);
        Play = Host.Get<PlayControl>(ScriptNames.Play);
        Assert.True(Host.RunUntil(() => Stat.url is not null));
        // Past start-up (catalogue, logo and the app links), so only the player touches files.
        Assert.True(Host.RunUntil(() => Stat.ratedroidurl is not null, 10));
    }

    public HeadlessHost Host { get; }

    public StatScript Stat { get; }

    public PlayControl Play { get; }

    public HeadlessAudioPlayer Music => Layer(AudioNames.Music);

    public HeadlessAudioPlayer Induction => Layer(AudioNames.Induction);

    public HeadlessAudioPlayer Recorder(int n) => Layer(AudioNames.Recorder(n));

    private HeadlessAudioPlayer Layer(string name) => (HeadlessAudioPlayer)Host.Get<AudioSource>(AudioNames.Root + "/" + name).Player;

    public string Status => Text("PlayForm/downloaderror");

    public string Text(string path) => Host.Get<Label>(path).Text;

    public string File(string relative) => _data.File(relative);

    public void Put(string relative, byte[] bytes)
    {
        var path = File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    public static string RecordingName(int n) => "calmAudioRecorder" + n + ".wav";

    /// <summary>
    /// Lays out a program: the technique and the track in the cache (good sizes), and ten
    /// recordings of <paramref name="recordingSeconds"/> each, except those numbered in <paramref name="missing"/>.
    /// </summary>
    public void LayOut(double inductionSeconds = 10, double musicSeconds = 1000, double recordingSeconds = 1, params int[] missing)
    {
        Put("Audios/" + InductionFile, PlayerAudio.Wav(inductionSeconds, GoodCacheSize));
        Put("Audios/" + MusicFile, PlayerAudio.Wav(musicSeconds, GoodCacheSize));
        for (var n = 1; n <= 10; n++)
        {
            if (!missing.Contains(n))
            {
                Put("Recordings/" + RecordingName(n), PlayerAudio.Wav(recordingSeconds));
            }
        }
    }

    /// <summary>The program as the inbox list holds it.</summary>
    public static InboxItems Program(string ivol = "0.6", string avol = "0.5", string mvol = "0.3", string induction = InductionFile, string music = MusicFile)
    {
        var values = InboxSchema.Elements.Select(e => "x-" + e).ToArray();
        values[InboxSchema.Name] = "Calm";
        values[1] = induction;
        values[2] = InductionAddress;
        values[7] = music;
        values[8] = MusicAddress;
        values[InboxSchema.InductionVolume] = ivol;
        values[InboxSchema.AffirmationVolume] = avol;
        values[InboxSchema.MusicVolume] = mvol;
        for (var n = 1; n <= 10; n++)
        {
            values[InboxSchema.FirstAffirmation + n - 1] = RecordingName(n);
            values[InboxSchema.FirstAffirmationText + n - 1] = "I am calm " + n;
        }
        return InboxItems.FromSchemaOrder(values);
    }

    /// <summary>What the inbox's play does: shows the player, clears its flags, hands the program over and starts it.</summary>
    public void Open(InboxItems item) => Open(item.ToDesign());

    /// <summary>The same with the program as a design (a test's own variation of one).</summary>
    public void Open(ProgramDesign design)
    {
        var player = Host.Find(FormNames.Play)!;
        player.SetActive(true);
        foreach (var form in FormNames.All.Where(f => f != FormNames.Play))
        {
            Host.Find(form)!.SetActive(false);
        }
        var p = Play;
        p.MusicLoaded = p.InductionLoaded = p.AffirmationsLoaded = p.AudioPlaying = p.LoadAudio = false;
        p.TakeProgram(design, 1);
        p.PlayInboxObject();
    }

    /// <summary>Opens the program and runs until it plays; the virtual time at which it started.</summary>
    public double OpenAndStart(InboxItems? item = null)
    {
        Open(item ?? Program());
        Assert.True(Host.RunUntil(() => Play.AudioPlaying, 20), "the program never started: " + Status);
        return Host.Clock.RealTime;
    }

    /// <summary>A finger on the seek bar: down, to <paramref name="value"/>, up.</summary>
    public void Seek(double value)
    {
        var bar = Host.Get<Slider>("PlayForm/Progress");
        Assert.True(bar.Press());
        bar.Value = (float)value;
        Host.Frame();
        Assert.True(bar.Release());
        Host.Frame();
    }

    /// <summary>Runs until affirmation <paramref name="n"/> has started <paramref name="times"/> times; the time of that start.</summary>
    public double RunUntilPlayed(int n, int times = 1, double maxSeconds = 60)
    {
        Assert.True(Host.RunUntil(() => Recorder(n).PlayCount >= times, maxSeconds), $"affirmation {n} did not play {times} time(s)");
        return Host.Clock.RealTime;
    }

    public bool Click(string path) => Host.Click(path);

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
