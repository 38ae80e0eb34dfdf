/*
 * Checks how tasks started on a scene component behave under the host's frame loop: when waits
 * resume, what stopping or hiding abandons, which thread continues, and where faults go. Each test
 * adds a Worker, starts tasks that log to its Steps, advances the host by a set time, and compares
 * the log. Code after an await runs only while the host runs frames, so a test controls the order
 * through its Run calls.
 */
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Tasks;

public sealed class CooperativeTaskTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own host, started with an empty
    /// scene.
    /// </summary>
    public CooperativeTaskTests()
    {
        _host = _app.Start(content: false);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Records what tasks did and counts fixed updates, the two things the tests compare.
    /// </summary>
    private sealed class Worker : Component
    {
        public List<string> Steps { get; } = new();

        public int FixedSteps { get; private set; }

        protected internal override void FixedUpdate() => FixedSteps++;
    }

    private Worker AddWorker(string name = "Worker") => _host.Scene.AddRoot(name).AddComponent(new Worker());

    /// <summary>
    /// A task runs at once up to its first wait, so start is logged before any frame. At 0.45 s the
    /// half-second wait is still pending; by 0.55 s it has ended and the next frame has passed too;
    /// by 1.55 s the game second is over.
    /// </summary>
    [Fact]
    public void WaitsResumeAfterTheirTimeInOrder()
    {
        var w = AddWorker();
        w.StartTask(async () =>
        {
            w.Steps.Add("start");
            await Wait.Seconds(0.5);
            w.Steps.Add("half");
            await Wait.NextFrame();
            w.Steps.Add("frame");
            await Wait.GameSeconds(1);
            w.Steps.Add("game");
        });
        Assert.Equal(new[] { "start" }, w.Steps);
        _host.Run(0.45);
        Assert.Equal(new[] { "start" }, w.Steps);
        _host.Run(0.1);
        Assert.Equal(new[] { "start", "half", "frame" }, w.Steps);
        _host.Run(1.0);
        Assert.Equal("game", w.Steps[^1]);
    }

    /// <summary>
    /// Stopping affects only tasks already started: the third, started straight afterwards, still
    /// finishes within the 2 seconds.
    /// </summary>
    [Fact]
    public void StopAllTasksAbandonsEveryTaskAtItsSuspensionPoint()
    {
        var w = AddWorker();
        w.StartTask(async () =>
        {
            await Wait.Seconds(1);
            w.Steps.Add("never");
        });
        w.StartTask(async () =>
        {
            await Wait.Until(() => false);
            w.Steps.Add("never either");
        });
        w.StopAllTasks();
        w.StartTask(async () =>
        {
            await Wait.Seconds(1);
            w.Steps.Add("later task runs");
        });
        _host.Run(2);
        Assert.Equal(new[] { "later task runs" }, w.Steps);
    }

    /// <summary>
    /// At 0.5 s the finished task, which waits 0.1 s, has ended, so its clean-up is dropped. The
    /// other is still in its 1 s wait, and stopping it runs the clean-up without the code after the
    /// wait.
    /// </summary>
    [Fact]
    public void AbandonedTaskRunsItsCleanUpOnceAndAFinishedOneNever()
    {
        var w = AddWorker();
        foreach (var name in new[] { "abandoned", "finished" })
        {
            w.StartTask(async () =>
            {
                Wait.OnAbandon(() => w.Steps.Add("clean-up of " + name));
                await Wait.Seconds(name == "finished" ? 0.1 : 1);
                await Wait.NextFrame();
                w.Steps.Add(name + " ran on");
            });
        }
        _host.Run(0.5);
        w.StopAllTasks();
        _host.Run(2);
        Assert.Equal(new[] { "finished ran on", "clean-up of abandoned" }, w.Steps);
    }

    [Fact]
    public void OffloadedWorkRunsOnAWorkerAndItsTaskResumesOnTheUiThread()
    {
        var w = AddWorker();
        var ui = Environment.CurrentManagedThreadId;
        int? worker = null, resumed = null;
        w.StartTask(async () =>
        {
            var parsed = await Offload.Run(_host.Scheduler, () =>
            {
                worker = Environment.CurrentManagedThreadId;
                return int.Parse("42", System.Globalization.CultureInfo.InvariantCulture);
            });
            resumed = Environment.CurrentManagedThreadId;
            w.Steps.Add("parsed " + parsed);
            // The exception thrown on the worker comes out of this await and ends the task as a
            // fault.
            await Offload.Run<int>(_host.Scheduler, () => throw new FormatException("not a number"));
        });
        // That fault is expected here; with the setting on, Run would throw and the checks below
        // would not be reached.
        _host.ThrowOnTaskFault = false;
        _host.Run(0.1);

        Assert.Equal(new[] { "parsed 42" }, w.Steps);
        Assert.NotEqual(ui, worker);
        Assert.Equal(ui, resumed);
        Assert.IsType<FormatException>(_host.Scheduler.Faults[^1]);
        // The failed call must be counted out as well as the successful one.
        Assert.Equal(0, _host.Scheduler.InFlight);
    }

    [Fact]
    public void HidingAnObjectStopsItsFixedStepsAndCancelsItsTasks()
    {
        var w = AddWorker();
        w.StartTask(async () =>
        {
            await Wait.Seconds(1);
            w.Steps.Add("never");
        });
        _host.Run(0.5);
        var steps = w.FixedSteps;
        // Half a second at 50 fixed steps a second is 25, with one either way for rounding.
        Assert.InRange(steps, 24, 26);
        w.Owner.SetActive(false);
        _host.Run(1);
        Assert.Equal(steps, w.FixedSteps);
        Assert.Empty(w.Steps);
        // Showing the object again restarts its fixed steps but does not revive the cancelled
        // task.
        w.Owner.SetActive(true);
        _host.Run(0.2);
        Assert.True(w.FixedSteps > steps);
        Assert.Empty(w.Steps);
    }

    [Fact]
    public void CompletionsFromWorkerThreadsResumeOnTheUiThread()
    {
        var w = AddWorker();
        var uiThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        // Without this option the continuation could run inside SetResult, on the worker thread.
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        w.StartTask(async () =>
        {
            var value = await done.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            w.Steps.Add("got " + value);
        });
        var worker = new Thread(() => done.SetResult(7));
        worker.Start();
        // Joining ensures the result is set before the first frame runs.
        worker.Join();
        _host.RunUntil(() => resumedOn is not null, 1);
        Assert.Equal(uiThread, resumedOn);
        Assert.Equal(new[] { "got 7" }, w.Steps);
    }

    [Fact]
    public void FixedStepsFollowTheElapsedTime()
    {
        var w = AddWorker();
        _host.Run(1);
        Assert.InRange(w.FixedSteps, 49, 51);
    }

    [Fact]
    public void AFailingTaskIsReportedToTheHost()
    {
        var w = AddWorker();
        w.StartTask(async () =>
        {
            await Wait.NextFrame();
            throw new InvalidDataException("boom");
        });
        // The host rethrows the fault from Run, wrapped, with the task's own exception inside.
        var e = Assert.Throws<InvalidOperationException>(() => _host.Run(0.1));
        Assert.IsType<InvalidDataException>(e.InnerException);
    }
}
