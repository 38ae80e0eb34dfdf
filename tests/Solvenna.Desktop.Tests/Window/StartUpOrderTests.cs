/*
 * Builds a desktop host whose content callback plants a probe component in the scene, then
 * compares the thread the probe woke on, and the one its task resumed on, with the thread running
 * the test. The waking records are read once the constructor has returned, the task's record only
 * after two frames.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>The scene is made on a worker while the window opens, but woken on the window's thread, before the first frame.</summary>
[Collection(DesktopCollection.Name)]
public sealed class StartUpOrderTests
{
    private sealed class Probe : Component
    {
        public int AwakeThread { get; private set; }

        public int TaskThread { get; private set; }

        /// <summary>
        /// The -1 marks a probe that never woke or got no Frames delegate, so neither can pass for
        /// the expected 0.
        /// </summary>
        public long FramesAtAwake { get; private set; } = -1;

        public Func<long>? Frames { get; init; }

        protected override void Awake()
        {
            AwakeThread = Environment.CurrentManagedThreadId;
            FramesAtAwake = Frames?.Invoke() ?? -1;
            StartTask(async () =>
            {
                await Wait.NextFrame();
                TaskThread = Environment.CurrentManagedThreadId;
            });
        }
    }

    [WindowFact]
    public void TheAppsScenesAwakeAndTasksRunOnTheWindowThread()
    {
        using var data = new TempDirectory();
        Probe? probe = null;
        // Declared apart from its assignment so that the Frames lambda can capture it; a probe
        // waking while the constructor still runs finds null and reports 0.
        DesktopHost? host = null;
        host = new DesktopHost(data.Path, new AppConfig { BaseAddress = "http://127.0.0.1:9", AccessKey = "k" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew(),
            content: scene => probe = scene.AddRoot("Probe").AddComponent(new Probe { Frames = () => host?.FramesPresented ?? 0 }));
        using (host)
        {
            Assert.Equal(Environment.CurrentManagedThreadId, probe!.AwakeThread);
            Assert.Equal(0, probe.FramesAtAwake);
            // The app's own controllers woke too: the start-up controller has its catalogue address.
            Assert.NotNull(host.Scene.Find<Core.AppState.SolvennaLoading>("Scripts")!.settings);
            // The probe's task waits for the next frame before it notes its thread, so frames must
            // run before TaskThread means anything.
            host.Frame();
            host.Frame();
            Assert.Equal(Environment.CurrentManagedThreadId, probe.TaskThread);
        }
    }
}
