using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Solvenna.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster of this test run: initdb into a temporary folder, a free loopback
/// port, a random password, stopped and removed when the run ends. Every test gets a database of its own.
/// When PostgreSQL is not installed the tests that need it fail with a message saying how to get it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(StartShared);

    private readonly string _bin;
    private readonly string _folder;
    private readonly string? _runAs;

    private PostgresCluster(string bin, string folder, string? runAs, int port, string password)
    {
        _bin = bin;
        _folder = folder;
        _runAs = runAs;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    public const string User = "solvenna";

    public static Task<PostgresCluster> Instance => Shared.Value;

    public string ConnectionString(string database, int maxPool = 20) =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username={User};Password={Password};Maximum Pool Size={maxPool};Timeout=30";

    /// <summary>Makes an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString("postgres", 5) + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        await using var connection = new NpgsqlConnection(ConnectionString("postgres", 5) + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The folder of initdb and pg_ctl: the newest Debian version, else whatever pg_config names.</summary>
    public static string? FindBinaries()
    {
        var debian = new DirectoryInfo("/usr/lib/postgresql");
        if (debian.Exists)
        {
            var newest = debian.GetDirectories()
                .Where(d => File.Exists(Path.Combine(d.FullName, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(d.Name, out var v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null)
            {
                return Path.Combine(newest.FullName, "bin");
            }
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(':').FirstOrDefault(p => p.Length > 0 && File.Exists(Path.Combine(p, "initdb")));
    }

    /// <summary>A cluster of the calling test alone, for tests that stop or restart the server; <see cref="Dispose"/> removes it.</summary>
    public static Task<PostgresCluster> StartPrivate() => StartShared();

    /// <summary>Restarts the server as an operator would (fast shutdown: sessions are ended), waiting until it accepts connections again.</summary>
    public void Restart() =>
        Run(Path.Combine(_bin, "pg_ctl"), _runAs, "-D", Path.Combine(_folder, "data"), "-l", Path.Combine(_folder, "log"), "-m", "fast", "-w", "-t", "60", "restart");

    /// <summary>Stops the server (fast shutdown) until <see cref="Restart"/> starts it again.</summary>
    public void StopServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), _runAs, "-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "-t", "60", "stop");

    public void Dispose() => Stop();

    private static async Task<PostgresCluster> StartShared()
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed, and these tests need it: run ./build.sh test (it installs the postgresql package) " +
            "or apt-get install postgresql.");
        // The server refuses to run as root; a root test run starts it as the postgres user.
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var folder = Path.Combine(Path.GetTempPath(), "solvenna-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(passwordFile, password);
        if (runAs is not null)
        {
            Run("chown", null, "-R", runAs, folder);
        }
        var data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), runAs, "-D", data, "-U", User, "--pwfile", passwordFile, "--auth=scram-sha-256",
            "-E", "UTF8", "--no-locale", "--no-sync");
        File.Delete(passwordFile);
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            try
            {
                // Speed over durability: the cluster lives for one test run.
                Run(Path.Combine(bin, "pg_ctl"), runAs, "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start", "-o",
                    $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off " +
                    "-c synchronous_commit=off -c full_page_writes=off -c shared_buffers=64MB");
                var cluster = new PostgresCluster(bin, folder, runAs, port, password);
                cluster.WatchThisProcess();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
                return cluster;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Another program took the port between the probe and the start.
            }
        }
    }

    // A watcher outside this process stops the cluster and removes its folder once the test run has
    // ended, however it ended: a run that was killed leaves no server behind.
    private void WatchThisProcess()
    {
        var pgCtl = Path.Combine(_bin, "pg_ctl");
        var stop = _runAs is null ? $"'{pgCtl}'" : $"runuser -u {_runAs} -- '{pgCtl}'";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                     $"{stop} -D '{Path.Combine(_folder, "data")}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{_folder}'";
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "sh", "-c", script })
        {
            start.ArgumentList.Add(argument);
        }
        Process.Start(start)?.Dispose();
    }

    private void Stop()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), _runAs, "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The watcher removes it once this process has gone.
        }
    }

    /// <summary>
    /// A loopback port that was free a moment ago, below the range the system hands out for port 0: a
    /// server started on port 0 meanwhile (the tests start many) can never be given the same one.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> HandedOut = new();

    public static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(20_000, 32_000);
            // Two tests of this run must never be handed the same port between the probe and the bind.
            if (!HandedOut.TryAdd(port, 0))
            {
                continue;
            }
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException) when (attempt < 100)
            {
            }
        }
    }

    private static void Run(string program, string? runAs, params string[] arguments)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (runAs is not null)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(runAs);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {errors.Result} {output.Result}");
        }
    }
}
