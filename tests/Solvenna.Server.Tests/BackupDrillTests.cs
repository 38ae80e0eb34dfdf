/*
 * Dumps, restores and recovers a PostgreSQL cluster of its own by running the shell blocks marked
 * as drills in docs/server.md, and checks through the running service what survived.
 * DocumentedSteps reads the scripts, DrillCluster runs them with its own paths and credentials in
 * their variables, and Share and Received drive the service between them. The order is fixed: the
 * dump is taken and restored first, then WAL archiving is switched on, a base backup taken, a
 * moment noted in RestoreTo, and the data directory emptied and recovered. The service is disposed
 * before each restore or restart, and the next block starts a fresh one on the same database name.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Npgsql;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>
/// The back-up and restore procedure of docs/server.md, run with the commands the document gives (read
/// from it) against a cluster of this test's own, with the service on it before and after.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class BackupDrillTests
{
    [Fact]
    public async Task TheDocumentedDumpAndPointInTimeRecoveryBringTheServiceBackAsItWas()
    {
        var steps = DocumentedSteps();
        // The steps are fetched by name further down, so a block that is renamed, missing or out
        // of order in the document fails here, before any cluster is started.
        Assert.Equal(["dump", "restore-dump", "archive", "base-backup", "point-in-time"], steps.Keys);
        using var cluster = await DrillCluster.Start();
        await cluster.Sql("postgres", "CREATE DATABASE solvenna");

        // A dump taken while the service runs holds what was there when it began, and nothing after.
        string ann, bob;
        // The bytes are kept so that what Bob downloads after each restore can be compared with
        // what Ann sent.
        var dumped = TestService.Archive("before the dump", padding: 1_500_000);
        await using (var service = await Service(cluster))
        {
            // Both ids stay valid in every later block, because the accounts exist before the dump
            // and the base backup are taken.
            ann = await CreateAccount(service, "ann@example.org");
            bob = await CreateAccount(service, "bob@example.org");
            await Share(service, ann, "before the dump", dumped);
            await cluster.Run(steps["dump"]);
            await Share(service, ann, "after the dump", TestService.Archive("after the dump"));
        }
        // The block above has ended, so the service is disposed and holds no connection while the
        // database is replaced.
        await cluster.Run(steps["restore-dump"]);
        await using (var service = await Service(cluster))
        {
            AssertReceived([("before the dump", dumped)], await Received(service, bob));
        }
        // The step keeps the replaced database under this name. It still holds both shares, from
        // before and after the dump, while the restored one holds only the first.
        Assert.Equal(2L, await cluster.Scalar("solvenna_before_restore", "SELECT COUNT(*) FROM shares"));

        // With WAL archiving and a base backup, the database comes back as it was at a chosen moment.
        await cluster.Run(steps["archive"]);
        // PostgreSQL reads archive_mode only when it starts. The base backup has to follow this
        // restart, since recovery replays archived WAL from the backup onwards.
        await cluster.Restart();
        await cluster.Run(steps["base-backup"]);
        var kept = TestService.Archive("kept", padding: 2_500_000);
        await using (var service = await Service(cluster))
        {
            await Share(service, ann, "kept", kept);
            // The database's own clock gives the moment between the two shares: "kept" is
            // committed before it and "lost" after it, so recovery to this point must separate
            // them.
            cluster.RestoreTo = (string)(await cluster.Scalar("solvenna", "SELECT now()::text"))!;
            await Share(service, ann, "lost", TestService.Archive("lost"));
        }
        // The WAL of both shares may still sit in an unfinished segment, and the data directory
        // holding it is about to be moved away. Recovery sees only what the archive has.
        await cluster.ArchiveCurrentWal();
        await cluster.StopAndEmptyDataDirectory();
        await cluster.Run(steps["point-in-time"]);
        await cluster.StartRecovered();
        await using (var service = await Service(cluster))
        {
            AssertReceived([("before the dump", dumped), ("kept", kept)], await Received(service, bob));
            // The service writes to the recovered database as to any other.
            await Share(service, ann, "after the recovery", TestService.Archive("after the recovery"));
            // The three are "before the dump", "kept" and the share just written; a surviving
            // "lost" would make four.
            Assert.Equal(3, (await Received(service, bob)).Count);
        }
        Assert.Equal(0L, await cluster.Scalar("solvenna", "SELECT COUNT(*) FROM shares WHERE message = 'lost'"));
    }

    /// <summary>
    /// Expected entries must be listed in ordinal order of their text, because only the received
    /// ones are sorted here. Comparing the texts first also proves that the counts match, so the
    /// loop cannot run past the end of the received list.
    /// </summary>
    private static void AssertReceived(List<(string Text, byte[] Archive)> expected, List<(string Text, byte[] Archive)> received)
    {
        var ordered = received.OrderBy(r => r.Text, StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Select(e => e.Text), ordered.Select(r => r.Text));
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Archive, ordered[i].Archive);
        }
    }

    /// <summary>The shell blocks of docs/server.md marked "drill: NAME", by name, in the document's order.</summary>
    private static Dictionary<string, string> DocumentedSteps()
    {
        var text = File.ReadAllText(RepositoryFiles.PathOf("docs/server.md"));
        // ToDictionary throws if two blocks carry the same name, so a step cannot silently replace
        // another.
        return DrillBlock().Matches(text).ToDictionary(m => m.Groups["name"].Value, m => m.Groups["script"].Value);
    }

    /// <summary>
    /// The marker must stand on the line directly above the fence, with plain \n line ends.
    /// Singleline lets the script span lines, and the lazy match ends it at the first closing
    /// fence. A marker "drill: base-backup" thus yields the name base-backup and the commands below
    /// it.
    /// </summary>
    [GeneratedRegex(@"<!-- drill: (?<name>[a-z-]+) -->\n```sh\n(?<script>.*?)```", RegexOptions.Singleline)]
    private static partial Regex DrillBlock();

    /// <summary>
    /// Each call uses the same folder, key and database name, so the steps exchange the database
    /// beneath an unchanged configuration. The caller disposes the server.
    /// </summary>
    private static Task<RunningServer> Service(DrillCluster cluster) => SolvennaServer.StartAsync(new ServerOptions
    {
        DataDirectory = Path.Combine(cluster.Folder, "instance"),
        AccessKey = TestService.Key,
        PasswordIterations = 1000,
        Database = cluster.ConnectionString("solvenna"),
    });

    private static async Task<string> CreateAccount(RunningServer service, string email)
    {
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        var reply = await TestService.TextVia(http, "getCreateAccount", ("userID", email), ("userPass", "correct horse"), ("FN", "A"), ("LN", ""));
        // The reply is separated by "|" and its third field is the new account's id, which Share
        // and Received send as userID.
        return reply.Split('|')[2];
    }

    /// <summary>
    /// The sender's address is fixed to Ann's, so the id passed in must be hers; the recipient is
    /// always Bob.
    /// </summary>
    private static async Task Share(RunningServer service, string from, string text, byte[] archive)
    {
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        using var reply = await TestService.Send(http, "shareExport",
            [("userID", from), ("Email", "ann@example.org"), ("FirstName", "Ann"), ("ShareEmail", "bob@example.org"),
             ("ShareText", text), ("SaveAs", "Calm")], archive);
        Assert.StartsWith("Success", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The shares Bob's sign-in lists, each with the archive it downloads.</summary>
    private static async Task<List<(string Text, byte[] Archive)>> Received(RunningServer service, string bob)
    {
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        // Signs in with the password CreateAccount gave the account. The sixth field of the reply
        // is the Base64 list of shares.
        var login = (await TestService.TextVia(http, "getLogin", ("userID", "bob@example.org"), ("userPass", "correct horse"))).Split('|');
        var received = new List<(string, byte[])>();
        // An empty field means no shares. Otherwise records are separated by "\" and their fields
        // by "[", in the order id, name, file, text. Nothing is unescaped here, so the texts used
        // in the test contain neither character.
        foreach (var record in login[5].Length == 0 ? [] : Base64Text.Decode(login[5])!.Split('\\').Select(r => r.Split('[')))
        {
            using var reply = await TestService.Send(http, "shareImport",
                [("userID", bob), ("Email", "bob@example.org"), ("File", record[2]), ("ID", record[0]), ("FName", record[1])]);
            received.Add((record[3], await reply.Content.ReadAsByteArrayAsync()));
        }
        return received;
    }

    /// <summary>A cluster of this test alone: it is restarted, archived, stopped and recovered.</summary>
    private sealed class DrillCluster : IDisposable
    {
        private readonly string _bin;
        /// <summary>
        /// Null unless the test runs as root; then it names the account that Exec switches to for
        /// database programs.
        /// </summary>
        private readonly string? _runAs;
        private readonly int _port;
        private readonly string _password;

        private DrillCluster(string bin, string folder, string? runAs, int port, string password)
        {
            _bin = bin;
            Folder = folder;
            _runAs = runAs;
            _port = port;
            _password = password;
        }

        public string Folder { get; }

        private string Data => Path.Combine(Folder, "data");

        /// <summary>
        /// Handed to every script as RESTORE_TO, so it has to be set before the point-in-time step
        /// runs.
        /// </summary>
        public string RestoreTo { get; set; } = string.Empty;

        public static async Task<DrillCluster> Start()
        {
            var bin = PostgresCluster.FindBinaries() ?? throw new InvalidOperationException(
                "PostgreSQL is not installed, and this test needs it: source tools/service-env.sh (or apt-get install postgresql).");
            // PostgreSQL refuses to run as root, so in that case its programs run as the postgres
            // account.
            var runAs = Environment.UserName == "root" ? "postgres" : null;
            var folder = Path.Combine(Path.GetTempPath(), "solvenna-drill-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.CreateDirectory(Path.Combine(folder, "backups"));
            Directory.CreateDirectory(Path.Combine(folder, "instance"));
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            // Only initdb reads this file, to set the superuser's password; it is deleted right
            // afterwards.
            await File.WriteAllTextAsync(Path.Combine(folder, "pw"), password);
            var port = PostgresCluster.FreePort();
            // The documented commands find the password where an operator keeps it: a password file only its owner reads.
            var passwordFile = Path.Combine(folder, "pgpass");
            await File.WriteAllTextAsync(passwordFile, $"127.0.0.1:{port}:*:{PostgresCluster.User}:{password}\n");
            // The PostgreSQL client ignores a password file that group or others can read.
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var cluster = new DrillCluster(bin, folder, runAs, port, password);
            if (runAs is not null)
            {
                // Runs after all the files and folders above are created, so that the recursive
                // change of owner covers them and the database account can use them.
                cluster.Exec("chown", false, "-R", runAs, folder);
            }
            cluster.Exec(Path.Combine(bin, "initdb"), true, "-D", cluster.Data, "-U", PostgresCluster.User, "--pwfile", Path.Combine(folder, "pw"),
                "--auth=scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync");
            File.Delete(Path.Combine(folder, "pw"));
            // Started before the server, so a test run that dies at any later moment leaves no
            // cluster behind.
            cluster.WatchThisProcess();
            cluster.PgCtl("start");
            return cluster;
        }

        public string ConnectionString(string database) =>
            $"Host=127.0.0.1;Port={_port};Database={database};Username={PostgresCluster.User};Password={_password};Timeout=30";

        public async Task<object?> Scalar(string database, string sql)
        {
            // Without pooling the session ends with the call. A pooled one would linger on a
            // database that a step replaces, and would be broken after a restart.
            await using var connection = new NpgsqlConnection(ConnectionString(database) + ";Pooling=false");
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            return await command.ExecuteScalarAsync();
        }

        public Task Sql(string database, string sql) => Scalar(database, sql);

        /// <summary>A documented step, in bash, as the database's user, with the variables the document names.</summary>
        public Task Run(string script)
        {
            // The cluster's own programs come first in PATH, so bare command names in the document
            // find them. The backups folder exists from Start; wal-archive and base-backup are
            // left for the steps to create.
            var variables = new Dictionary<string, string>
            {
                ["PATH"] = _bin + ":" + Environment.GetEnvironmentVariable("PATH"),
                ["PGHOST"] = "127.0.0.1",
                ["PGPORT"] = _port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["PGUSER"] = PostgresCluster.User,
                ["PGPASSFILE"] = Path.Combine(Folder, "pgpass"),
                ["BACKUP_DIR"] = Path.Combine(Folder, "backups"),
                ["WAL_ARCHIVE"] = Path.Combine(Folder, "wal-archive"),
                ["BASE_BACKUP"] = Path.Combine(Folder, "base-backup"),
                ["PGDATA"] = Data,
                ["RESTORE_TO"] = RestoreTo,
            };
            // The variables go through env as arguments, so they reach bash the same way with or
            // without runuser in between. The bash options make a failed command, an unset
            // variable or a failed pipeline stage fail the whole step.
            Exec("env", true, [.. variables.Select(v => $"{v.Key}={v.Value}"), "bash", "-euo", "pipefail", "-c", script]);
            return Task.CompletedTask;
        }

        public Task Restart()
        {
            PgCtl("restart");
            return Task.CompletedTask;
        }

        /// <summary>Closes the WAL segment in use and waits until the archive has it, as archive_timeout would.</summary>
        public async Task ArchiveCurrentWal()
        {
            // pg_switch_wal returns where the closed segment ended, and pg_walfile_name turns that
            // into the segment's file name.
            var segment = (string)(await Scalar("postgres", "SELECT pg_walfile_name(pg_switch_wal())"))!;
            // Segment names are hexadecimal digits of fixed length, so on one timeline ordinal
            // order is WAL order: a name ending in 05 shows that the one ending in 04 is archived
            // too. Until something is archived the column is null and the poll goes on.
            await Poll.Until(async () => await Scalar("postgres", "SELECT last_archived_wal FROM pg_stat_archiver") is string last
                                         && string.CompareOrdinal(last, segment) >= 0, "the WAL segment archived");
        }

        public Task StopAndEmptyDataDirectory()
        {
            PgCtl("stop");
            // The old files are moved aside within the folder, so recovery can draw only on the
            // base backup and the archive.
            Directory.Move(Data, Data + "-before-recovery");
            Directory.CreateDirectory(Data);
            // PostgreSQL will not start on a data directory that others can access. The new one
            // belongs to this process's user, hence the change of owner below when that is root.
            File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (_runAs is not null)
            {
                Exec("chown", false, _runAs, Data);
            }
            return Task.CompletedTask;
        }

        /// <summary>Starts on the recovered data directory and waits until recovery has ended and it takes writes.</summary>
        public async Task StartRecovered()
        {
            // The server may accept connections while it is still replaying WAL, so a successful
            // start does not yet mean that recovery has ended.
            PgCtl("start");
            await Poll.Until(async () =>
            {
                try
                {
                    return await Scalar("postgres", "SELECT NOT pg_is_in_recovery()") is true;
                }
                catch (NpgsqlException)
                {
                    return false;
                }
            }, "recovery ended");
        }

        /// <summary>
        /// One argument list serves start, restart and stop. Port, socket folder and listen address
        /// are given on the command line so that they hold whatever configuration the recovered
        /// data directory brings, and the connection string stays valid.
        /// </summary>
        private void PgCtl(string action) =>
            Exec(Path.Combine(_bin, "pg_ctl"), true, "-D", Data, "-l", Path.Combine(Folder, "log"), "-w", "-t", "120", "-m", "fast", action, "-o",
                $"-p {_port} -k {Folder} -c listen_addresses=127.0.0.1 -c fsync=off");

        // A watcher outside this process stops the cluster and removes its folder once the test run has ended, however it ended.
        private void WatchThisProcess()
        {
            var pgCtl = Path.Combine(_bin, "pg_ctl");
            var stop = _runAs is null ? $"'{pgCtl}'" : $"runuser -u {_runAs} -- '{pgCtl}'";
            // kill -0 sends no signal and only tests whether the process exists, so the loop ends
            // within about a second of the test process going.
            var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                         $"{stop} -D '{Data}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{Folder}'";
            // setsid puts the watcher in a session of its own, so a signal to the test run's
            // process group does not take it down as well.
            var start = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[] { "sh", "-c", script })
            {
                start.ArgumentList.Add(argument);
            }
            // Disposing releases only the handle; the watcher keeps running.
            Process.Start(start)?.Dispose();
        }

        /// <summary>
        /// Runs a program to its end and throws when it exits with anything but 0. With _runAs set
        /// to postgres, a call for env as the database user becomes "runuser -u postgres -- env
        /// ...". The chown calls pass false because they need root.
        /// </summary>
        private void Exec(string program, bool asDatabaseUser, params string[] arguments)
        {
            var runAs = asDatabaseUser ? _runAs : null;
            var start = new ProcessStartInfo(runAs is null ? program : "runuser")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Folder,
            };
            if (runAs is not null)
            {
                foreach (var argument in new[] { "-u", runAs, "--", program })
                {
                    start.ArgumentList.Add(argument);
                }
            }
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
            // Both streams are read while the program runs; a full pipe that nobody empties would
            // block it and WaitForExit with it.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                // For a documented step the last three arguments are pipefail, -c and the script,
                // so the message shows the commands that failed and not the variables.
                throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments.TakeLast(3))} failed ({process.ExitCode}): {errors.Result} {output.Result}");
            }
        }

        public void Dispose()
        {
            try
            {
                // An immediate stop skips the shutdown checkpoint, which is of no use for data
                // about to be deleted. It comes before the deletion because a running server would
                // still be writing there.
                Exec(Path.Combine(_bin, "pg_ctl"), true, "-D", Data, "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // Not running.
            }
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The watcher removes it once this process has gone.
            }
        }
    }
}
