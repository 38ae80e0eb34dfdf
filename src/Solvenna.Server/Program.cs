/*
 * Runs the service from the command line until SIGINT or SIGTERM, or converts one catalogue file
 * and exits. For the service, Main builds the options from the configuration, settles the access
 * key, registers the signal handlers, starts the server and then waits on a task that the handlers
 * complete. The exit code is 0 after a normal stop or a written catalogue, 1 after a failure
 * caught here, and 2 when the catalogue switch has the wrong number of arguments.
 */
using System.Runtime.InteropServices;
using Solvenna.Core.Catalogue;

namespace Solvenna.Server;

/// <summary>
/// The standalone service: "dotnet run --project src/Solvenna.Server -- --urls http://127.0.0.1:8080".
/// "--write-catalogue SOURCE.json TARGET.xml" writes the catalogue document of a catalogue source instead.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--write-catalogue")
        {
            return WriteCatalogue(args);
        }
        // Later sources override earlier ones: the command line wins over the environment, which
        // wins over the working directory's appsettings.json, which wins over the one beside the
        // program.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
        try
        {
            var options = ServerConfiguration.Read(configuration, Path.Combine(Directory.GetCurrentDirectory(), "data"));
            options.Urls = ServerConfiguration.ListeningAddresses(configuration, Environment.GetEnvironmentVariable);
            var keySource = "configuration";
            var shared = Storage.StoreChoice.IsPostgres(options.Database);
            if (options.AccessKey.Length == 0 && shared)
            {
                // A key made here would differ from the one every other instance made.
                throw new InvalidOperationException(
                    $"With a PostgreSQL database every instance needs the same access key: set {ServerConfiguration.AccessKey} (Solvenna__AccessKey).");
            }
            if (options.AccessKey.Length == 0)
            {
                options.AccessKey = AccessKeyFile.LoadOrCreate(options.DataDirectory);
                // The start-up line prints this path, so the operator learns where the key is kept
                // without the key itself reaching the console.
                keySource = Path.Combine(Path.GetFullPath(options.DataDirectory), AccessKeyFile.FileName);
            }
            // One JSON object a line, for a log collector; see docs/server.md for the fields.
            options.ConfigureLogging = logging => logging
                .AddJsonConsole(console =>
                {
                    console.UseUtcTimestamp = true;
                    console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                })
                .SetMinimumLevel(LogLevel.Information);

            // Without asynchronous continuations, the rest of Main, server shutdown included,
            // could run inside the signal handler's call to TrySetResult.
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before the server starts, so a signal during start-up is remembered and
            // the wait below then ends at once.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            // Disposed before the registrations above, being declared after them, so a second
            // Ctrl+C during shutdown is still caught and does not cut it short.
            await using var server = await SolvennaServer.StartAsync(options);
            await Console.Out.WriteLineAsync($"Solvenna service at {server.MainUrl} (data in {server.Store.Description}, access key from {keySource}). Ctrl+C stops it.");
            await stop.Task;
            return 0;

            void Stop(PosixSignalContext context)
            {
                // Suppresses the default handling, which would end the process before the server
                // is disposed. A repeated signal is harmless, as TrySetResult just returns false.
                context.Cancel = true;
                stop.TrySetResult();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or CatalogueSourceException
                                   or Npgsql.NpgsqlException or TimeoutException)
        {
            await Console.Error.WriteLineAsync("The service could not start: " + e.Message);
            return 1;
        }
    }

    private static int WriteCatalogue(string[] args)
    {
        // The switch itself counts, so three means switch, source and target.
        if (args.Length != 3)
        {
            Console.Error.WriteLine("Usage: Solvenna.Server --write-catalogue SOURCE.json TARGET.xml");
            return 2;
        }
        try
        {
            // The source is converted before the target is opened, so a source that fails to
            // convert leaves an existing target untouched.
            File.WriteAllText(args[2], CatalogueSource.FromFile(args[1]), new System.Text.UTF8Encoding(false));
            Console.WriteLine($"Wrote {args[2]} from {args[1]}.");
            return 0;
        }
        catch (Exception e) when (e is CatalogueSourceException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The catalogue could not be written: " + e.Message);
            return 1;
        }
    }
}
