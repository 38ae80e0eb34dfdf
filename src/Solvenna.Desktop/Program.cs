using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Automation;
using Solvenna.Core.Hosting;
using Solvenna.Desktop.Automation;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop;

public static class Program
{
    /// <summary>The exit code when no window can open (no display to show it on).</summary>
    public const int NoDisplayExit = 3;

    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var command = CommandLine.Parse(args);
        if (command.Error is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (command.WriteIcon is { } iconPath)
        {
            return Rendering.LogoIcon.WritePng(iconPath, 256) ? 0 : 1;
        }
        if (command.Render is not null)
        {
            return RunRender(command);
        }
        if (command.Headless && command.Script is null)
        {
            Console.Error.WriteLine("--headless runs a scenario: give it --script FILE. " + CommandLine.Usage);
            return 2;
        }
        string[]? script = null;
        if (command.Script is { } scriptPath)
        {
            try
            {
                script = File.ReadAllLines(scriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("The scenario could not be read: " + e.Message);
                return 2;
            }
        }
        if (!command.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable, DisplayCheck.ConnectsToX) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return NoDisplayExit;
        }
        try
        {
            return command.Headless
                ? RunHeadless(Prepare(command), script!)
                : RunWindow(command, sinceStart, script);
        }
        catch (ConfigurationRefused e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Data directory, debug log, configuration and the embedded service's address. For the window
    /// the log is set up after the first frame (<see cref="DeferredLogs"/>): its lines wait till then.
    /// </summary>
    private static HostSetup Prepare(CommandLine command, bool deferLog = false)
    {
        var data = DataDirectory.Resolve(command.DataDirectory, Environment.GetEnvironmentVariable);
        Directory.CreateDirectory(data);
        ILoggerFactory logs = deferLog ? new DeferredLogs(() => DebugLog.Create(data)) : DebugLog.Create(data);
        var configuration = DesktopConfiguration.Load(AppContext.BaseDirectory);
        Core.AppState.AppConfig config;
        try
        {
            config = DesktopConfiguration.ToAppConfig(configuration);
        }
        catch (InvalidOperationException e)
        {
            logs.Dispose();
            throw new ConfigurationRefused(e.Message);
        }
        var service = DesktopConfiguration.WantsEmbeddedService(configuration)
            ? EmbeddedService.Prepare(data, configuration, config, logs.CreateLogger("Solvenna.Desktop"))
            : null;
        return new HostSetup(data, config, logs, service);
    }

    // A render needs neither a window nor the service: the inbox and the cached sounds are on disk.
    private static int RunRender(CommandLine command)
    {
        var data = DataDirectory.Resolve(command.DataDirectory, Environment.GetEnvironmentVariable);
        // The standard output carries the written path alone; the decoders' failures come back as messages.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += stop;
        try
        {
            return RenderCommand.Run(command, data, Console.Out, Console.Error, cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }
    }

    private static int RunHeadless(HostSetup setup, string[] script)
    {
        try
        {
            // Headless time is virtual, so the service is there before the first step.
            setup.Service?.Start().GetAwaiter().GetResult();
            // Declared inside the try, so the host is disposed before the finally block stops the
            // service and closes the logs it uses.
            using var host = new HeadlessHost(setup.DataDirectory, setup.Config, setup.Logs);
            var failed = new ScenarioRunner(new HeadlessScenarioDriver(host), Console.Out).Run(script);
            return failed > 0 ? 1 : 0;
        }
        finally
        {
            Shutdown(setup);
        }
    }

    private static int RunWindow(CommandLine command, Stopwatch sinceStart, string[]? script)
    {
        var host = new DesktopHost(() => Prepare(command, deferLog: true), sinceStart);
        // Declared outside the try, so it is disposed only after the finally block has shut down
        // the host and the service.
        using var signals = new QuitSignals(host.Device.Quit);
        try
        {
            // Measuring takes precedence: a script given along with it is not run.
            if (command.MeasureStartup)
            {
                return MeasureStartup(host);
            }
            if (script is not null)
            {
                var failed = new ScenarioRunner(new WindowScenarioDriver(host), Console.Out).Run(script);
                return failed > 0 ? 1 : 0;
            }
            host.RunUntilQuit();
            return 0;
        }
        finally
        {
            // The host goes first, while the service and the logs still exist.
            host.Dispose();
            Shutdown(host.Setup);
        }
    }

    // The start-up benchmark reads these lines: when each start-up step ended, the first frame,
    // the first frame that shows the intro's logo, and the peak memory once the intro is over.
    private static int MeasureStartup(DesktopHost host)
    {
        // Keeps the decimal point the same under any system language, so the reader gets "12.3"
        // and not "12,3".
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var logo = host.Scene.Find("LogoWaiting/Segment1");
        var logoShown = false;
        // Printed the moment the frame is on screen, before what the host does after it.
        host.Presented += () =>
        {
            // The frame count and the logoShown flag make each line print once; both can come from
            // the same frame.
            if (host.FramesPresented == 1)
            {
                Console.WriteLine("first-frame " + host.SinceStartMs.ToString("F1", invariant));
            }
            if (!logoShown && logo is { ActiveInHierarchy: true })
            {
                logoShown = true;
                Console.WriteLine("logo-frame " + host.SinceStartMs.ToString("F1", invariant));
            }
        };
        var login = host.Scene.Find(Core.Content.FormNames.Login);
        var end = host.Clock.RealTime + 10;
        // Draws at least one frame, then goes on until the login form is active, the window should
        // close or the host's clock has advanced by 10. If the form is not found, one frame is
        // enough.
        do
        {
            host.Frame();
        }
        while (login is not null && !login.ActiveInHierarchy && host.Clock.RealTime < end && !host.ShouldClose);
        host.RunFor(0.5);
        foreach (var (name, ms) in host.StartupPhases)
        {
            Console.WriteLine("phase " + ms.ToString("F1", invariant) + " " + name);
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // Bytes are divided by 1024 twice, so 209715200 prints as 200.
        Console.WriteLine("after-intro-peak-mb " + (self.PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("F0", invariant));
        return 0;
    }

    /// <summary>
    /// Waits for the service to stop before disposing the logs, because the stop itself is logged.
    /// The wait blocks, as the callers are synchronous.
    /// </summary>
    private static void Shutdown(HostSetup setup)
    {
        if (setup.Service is { } service)
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            setup.Logs.CreateLogger("Solvenna.Desktop").LogInformation("The embedded service has stopped");
        }
        setup.Logs.Dispose();
    }

    private sealed class ConfigurationRefused(string message) : Exception(message);
}
