/*
 * Runs archive jobs inside a headless app, started from tasks of a screen component while the host
 * goes on making frames. The constructor starts the app, attaches the screen and writes three
 * recordings; Pack then queues them and returns the running job. The tests check which threads do
 * the file work, where an awaiting task resumes, and what a cancelled task leaves behind.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

/// <summary>Archives as a screen uses them: from a controller's task, with frames going on meanwhile.</summary>
public sealed class ZipOnTheHostTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly ShareScreen _screen;

    public ZipOnTheHostTests()
    {
        _host = _app.Start(content: false);
        _screen = _host.Scene.AddRoot("ShareScript").AddComponent(new ShareScreen());
        for (var i = 1; i <= 3; i++)
        {
            Directory.CreateDirectory(_app.Data.File("Recordings"));
            File.WriteAllBytes(_app.Data.File($"Recordings/a{i}.wav"), HostileArchive.Bytes(400_000, i));
        }
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Empty on purpose: the tests need only a component in the scene that can own tasks and cancel
    /// them.
    /// </summary>
    private sealed class ShareScreen : Component
    {
    }

    private ZipJob<ZipPackResult> Pack()
    {
        var pack = _host.Platform.Zip.NewArchive(_app.Data.File("Share/x.flz"), "pw");
        for (var i = 1; i <= 3; i++)
        {
            pack.Add(_app.Data.File($"Recordings/a{i}.wav"));
        }
        return pack.Write();
    }

    [Fact]
    public void PackingAndExtractingRunOffTheUiThreadAndResumeTheTaskOnIt()
    {
        var ui = Environment.CurrentManagedThreadId;
        var fileThreads = new HashSet<int>();
        // Used as a probe: the callback notes the thread of each file step and returns false, so
        // no step fails. It runs on worker threads, hence the lock.
        _host.Files.FailEvery(_ =>
        {
            lock (fileThreads)
            {
                fileThreads.Add(Environment.CurrentManagedThreadId);
            }
            return false;
        });
        var resumedOn = new List<int>();
        ZipExtraction? extracted = null;
        _screen.StartTask(async () =>
        {
            var packed = await Pack().Completion;
            resumedOn.Add(Environment.CurrentManagedThreadId);
            Assert.Equal(1, packed.LastCode);
            var job = _host.Platform.Zip.Extract(packed.Archive, _app.Data.File("Staging"), ZipPurpose.Share, "pw");
            // Polls once a frame as a progress display would, so extraction has to finish while
            // frames go on.
            while (!job.IsDone)
            {
                await Wait.NextFrame();
            }
            extracted = await job.Completion;
            resumedOn.Add(Environment.CurrentManagedThreadId);
        });

        // No await stands between setting extracted and adding the second thread id, so both are
        // there when the condition holds.
        Assert.True(_host.RunUntil(() => extracted is not null));

        Assert.True(extracted!.Succeeded);
        Assert.Equal([ui, ui], resumedOn);
        Assert.DoesNotContain(ui, fileThreads);
        Assert.Equal(0, _host.Scheduler.InFlight);
    }

    [Fact]
    public void ACancelledTaskNeverHearsTheResultAndNothingStaysInFlight()
    {
        var heard = false;
        _screen.StartTask(async () =>
        {
            await Pack().Completion;
            heard = true;
        });
        _screen.Tasks.CancelAll();

        _host.Run(0.5);

        Assert.False(heard);
        Assert.Equal(0, _host.Scheduler.InFlight);
        // Cancelling drops the waiting task, not the job: the archive is still written.
        Assert.True(File.Exists(_app.Data.File("Share/x.flz")));
    }
}
