using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Automation;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Automation;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var command = CommandLine.Parse(args);
        if (command.Error is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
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

        var data = DataDirectory.Resolve(command.DataDirectory, Environment.GetEnvironmentVariable);
        Directory.CreateDirectory(data);
        using var logs = DebugLog.Create(data);
        var log = logs.CreateLogger("Solvenna.Desktop");
        var configuration = DesktopConfiguration.Load(AppContext.BaseDirectory);
        AppConfig config;
        try
        {
            config = DesktopConfiguration.ToAppConfig(configuration);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var service = DesktopConfiguration.WantsEmbeddedService(configuration)
            ? EmbeddedService.Prepare(data, configuration, config, log)
            : null;
        try
        {
            return command.Headless
                ? RunHeadless(data, config, logs, service, script!)
                : RunWindow(data, config, logs, service, sinceStart, command, script);
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunHeadless(string data, AppConfig config, ILoggerFactory logs, EmbeddedService? service, string[] script)
    {
        // Headless time is virtual, so the service is there before the first step.
        service?.Start().GetAwaiter().GetResult();
        using var host = new HeadlessHost(data, config, logs);
        var failed = new ScenarioRunner(new HeadlessScenarioDriver(host), Console.Out).Run(script);
        return failed > 0 ? 1 : 0;
    }

    private static int RunWindow(string data, AppConfig config, ILoggerFactory logs, EmbeddedService? service, Stopwatch sinceStart, CommandLine command, string[]? script)
    {
        using var host = new DesktopHost(data, config, logs, service, sinceStart);
        if (command.MeasureStartup)
        {
            host.Frame();
            Console.WriteLine("first-frame " + host.FirstFrameMs.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        if (script is not null)
        {
            var failed = new ScenarioRunner(new WindowScenarioDriver(host), Console.Out).Run(script);
            return failed > 0 ? 1 : 0;
        }
        host.RunUntilQuit();
        return 0;
    }
}
