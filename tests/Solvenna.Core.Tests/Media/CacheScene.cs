using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Media;

/// <summary>The headless app with a fetching test controller, its source, progress object and message label.</summary>
internal sealed class CacheScene : IDisposable
{
    private readonly TempDataDirectory _data = new();

    public CacheScene(string baseAddress, string accessKey)
    {
        Host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = baseAddress, AccessKey = accessKey });
        var root = Host.Scene.AddRoot("FetchTest");
        root.AddComponent(new AudioCache());
        Probe = root.AddComponent(new FetchProbe());
        Source = root.Add("AudioPreview").AddComponent(new AudioSource());
        Progress = root.Add("DownloadProgress");
        Progress.AddComponent(new ProgressBar());
        Progress.Add("sizes").AddComponent(new Label());
        Progress.Add("sizet").AddComponent(new Label());
        Progress.SetActive(false);
        Message = root.Add("downloaderror").AddComponent(new Label());
        Stat = Host.Get<StatScript>("Scripts");
        Assert.True(Host.RunUntil(() => Stat.url is not null));
        // Past start-up (catalogue download, logo), so only the fetch under test touches files.
        Host.Run(4);
    }

    public HeadlessHost Host { get; }

    public StatScript Stat { get; }

    public FetchProbe Probe { get; }

    public AudioCache Cache => Probe.Cache;

    public AudioSource Source { get; }

    public SceneObject Progress { get; }

    public Label Message { get; }

    public string DataPath => _data.Path;

    public string SizeReceived => Progress.Child("sizes")!.Get<Label>()!.Text;

    public string SizeTotal => Progress.Child("sizet")!.Get<Label>()!.Text;

    public float Ratio => Progress.Get<Slider>()!.Value;

    public string File(string relative) => _data.File(relative);

    public void PutCached(string relative, byte[] bytes)
    {
        var path = File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    /// <summary>The preview screen's fetch of a file at a catalogue address.</summary>
    public AudioFetch Preview(string address, string? name) =>
        AudioFetches.PreviewScreen(AudioKind.Music, Path.GetDirectoryName(address) + "/", name, Source, Progress, Message, null) with
        {
            fileurl = address,
        };

    /// <summary>Runs until the fetch has ended; its outcome.</summary>
    public FetchOutcome RunFetch(AudioFetch fetch)
    {
        Probe.Fetch(fetch);
        Assert.True(Host.RunUntil(() => Probe.Outcome is not null, 20), "The fetch never ended");
        Host.Run(0.5);
        return Probe.Outcome!;
    }

    /// <summary>
    /// Frames without waiting for requests in flight, until <paramref name="done"/> holds; for
    /// replies the scripted server holds back. Bounded so a broken reply fails the test.
    /// </summary>
    public bool FramesUntil(Func<bool> done) => Host.FramesUntil(done);

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
