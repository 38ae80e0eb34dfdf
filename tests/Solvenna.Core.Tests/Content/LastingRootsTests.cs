/*
 * Starts the offline app once per test and checks what may keep running while forms come and go.
 * The constructor brings the host to the login form, and the tests then look up holders by name,
 * attach a small counting component to them and run simulated time. Tasks are started on a holder,
 * under a hidden form and through the lasting variant, so the counts show which of them survive
 * hiding and stopping. The last test checks the messages the wiring helpers throw when content is
 * absent.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Content;

/// <summary>Screen controllers and the shared audio sources live on roots that no navigation hides.</summary>
public sealed class LastingRootsTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// Waits up to 5 seconds for the login form with the waiting logo gone, so no test begins
    /// during start-up.
    /// </summary>
    public LastingRootsTests()
    {
        _host = _app.Start();
        Assert.True(_host.RunUntil(() => _host.IsShown(FormNames.Login) && !_host.IsShown("LogoWaiting"), 5));
    }

    public void Dispose() => _app.Dispose();

    private sealed class Player : Component
    {
        public int Beats;
    }

    /// <summary>
    /// Each row holds an object's name, the root it must sit on, and whether it must carry an audio
    /// source.
    /// </summary>
    public static TheoryData<string, string, bool> Lasting()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var name in ScriptNames.All)
        {
            data.Add(name, ScriptNames.Root, false);
        }
        foreach (var name in new[] { "AudioMusic", "AudioInduction", "AudioPreview", "AudioPreview2", "AudioRecorder1", "AudioRecorder10" })
        {
            data.Add(name, AudioNames.Root, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lasting))]
    public void EveryHolderAndAudioSourceSitsOnALastingRoot(string name, string root, bool audio)
    {
        var o = _host.Find(name)!;
        Assert.Equal(name, o.Name);
        // A parent that has no parent itself is a scene root, so the object sits directly on the
        // lasting root and not deeper.
        Assert.Same(_host.Find(root), o.Parent);
        Assert.Null(o.Parent!.Parent);
        Assert.Equal(audio, o.Get<AudioSource>() is not null);
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void AControllerOnAHolderKeepsItsTaskWhileEveryFormIsHidden()
    {
        var player = _host.Find(ScriptNames.Play)!.AddComponent(new Player());
        player.StartTask(async () =>
        {
            for (var i = 0; i < 4; i++)
            {
                await Wait.Seconds(0.5);
                player.Beats++;
            }
        });
        foreach (var root in _host.Scene.Roots.Where(r => r.Name.EndsWith("Form", StringComparison.Ordinal)))
        {
            root.SetActive(true);
            _host.Frame();
            root.SetActive(false);
        }
        // Four waits of 0.5 seconds need 2.0 seconds, and the extra 0.1 leaves room for the last
        // beat to land.
        _host.Run(2.1);
        Assert.Equal(4, player.Beats);
    }

    [Fact]
    public void ATaskStartedUnderAHiddenFormFailsLoudlyInTheHeadlessHost()
    {
        // HomeForm is hidden while the login form shows, so a component added to its button has an
        // inactive owner.
        var button = _host.Find("HomeForm/OpenInbox")!.AddComponent(new Player());
        var e = Assert.Throws<InvalidOperationException>(() => button.StartTask(() => Task.CompletedTask));
        Assert.Contains("\"OpenInbox\"", e.Message);

        // Where starts are not strict (the desktop), the start is dropped and the app goes on.
        _host.Runtime.StrictTaskStarts = false;
        var ran = false;
        button.StartTask(() =>
        {
            ran = true;
            return Task.CompletedTask;
        });
        _host.Run(0.1);
        Assert.False(ran);
    }

    [Fact]
    public void StoppingAControllersTasksLeavesItsLastingTasksAndHidingItsObjectEndsBoth()
    {
        var holder = _host.Find(ScriptNames.Play)!;
        var player = holder.AddComponent(new Player());
        var upload = 0;
        async Task Beat(Action step)
        {
            for (var i = 0; i < 10; i++)
            {
                await Wait.Seconds(0.5);
                step();
            }
        }
        player.StartTask(() => Beat(() => player.Beats++));
        player.StartLastingTask(() => Beat(() => upload++));
        _host.Run(1.1);

        // By 1.1 seconds both counters stand at 2. Only the lasting task goes on through the next
        // second, which gives 2 and 4.
        player.StopAllTasks();
        _host.Run(1);
        Assert.Equal((2, 4), (player.Beats, upload));

        holder.SetActive(false);
        _host.Run(1);
        // Showing the holder again must not revive either task, so the counts are read after it is
        // active.
        holder.SetActive(true);
        Assert.Equal((2, 4), (player.Beats, upload));
    }

    /// <summary>
    /// A null child tests the lookup by path. Otherwise the path must resolve first, and the child
    /// or its component is what is lacking.
    /// </summary>
    [Theory]
    [InlineData("HomeForm/Nothing", null, "The scene has no object \"HomeForm/Nothing\".")]
    [InlineData("HomeForm", "Nothing", "\"HomeForm\" has no child \"Nothing\".")]
    [InlineData("HomeForm", "WelcomeText", "\"HomeForm/WelcomeText\" has no Button.")]
    public void WiringNamesWhatTheContentLacks(string path, string? child, string message)
    {
        var scene = _host.Scene;
        var e = Assert.Throws<InvalidOperationException>(() => child is null
            ? Wiring.Require(scene, path)
            : Wiring.Child<Button>(Wiring.Require(scene, path), child));
        Assert.Equal(message, e.Message);
    }
}
