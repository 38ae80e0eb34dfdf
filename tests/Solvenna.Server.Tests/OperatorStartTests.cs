/*
 * Checks how the server reads its start settings and how it behaves as a program: what it prints,
 * its exit code and how it stops. The two theories call ServerConfiguration directly with settings
 * held in memory. The other tests launch the server through ServerRun, which collects both output
 * streams in the background. Such a test starts a run, awaits Started if the server should listen
 * or Exit if it should end, and then reads Output and Errors. Disposing the run kills a server
 * that is still alive and deletes its data directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Solvenna.Server.Tests;

/// <summary>The standalone server started the way an operator starts it: its settings, its messages, its stop.</summary>
public sealed class OperatorStartTests
{
    /// <summary>
    /// A null refusal means the settings must be accepted. The rows show that "True" counts as
    /// true, that a blank database counts as none, and that "yes" is refused for its form whether
    /// or not a database is named.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("false", null, null)]
    [InlineData("true", "Host=db.example.org;Database=solvenna;Username=solvenna", null)]
    [InlineData("true", null, "set Solvenna:Server:Database")]
    [InlineData("true", "sqlite", "set Solvenna:Server:Database")]
    [InlineData("True", "  ", "set Solvenna:Server:Database")]
    [InlineData("yes", null, "must be true or false")]
    public void RequireDatabaseRefusesEveryStoreButPostgres(string? require, string? database, string? refusal)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [ServerConfiguration.RequireDatabase] = require,
            [ServerConfiguration.Database] = database,
        }).Build();
        if (refusal is null)
        {
            // Passing means that this does not throw; the result itself is not looked at.
            ServerConfiguration.Read(configuration, "data");
        }
        else
        {
            Assert.Contains(refusal, Assert.Throws<InvalidOperationException>(() => ServerConfiguration.Read(configuration, "data")).Message);
        }
    }

    /// <summary>
    /// The first source that is not blank wins. In the last row the setting and the variable are
    /// single spaces, so both are passed over and the default on port 8080 is used; in the third, a
    /// list of two addresses comes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1", "http://127.0.0.1:2", "http://127.0.0.1:3", "http://127.0.0.1:1")]
    [InlineData(null, "http://127.0.0.1:2", "http://127.0.0.1:3", "http://127.0.0.1:2")]
    [InlineData(null, null, "http://0.0.0.0:3;http://[::]:4", "http://0.0.0.0:3;http://[::]:4")]
    [InlineData(null, " ", " ", "http://127.0.0.1:8080")]
    public void ListeningAddressesComeFromTheCommandLineThenTheSettingThenAspNetCoreUrls(string? urls, string? setting, string? environment, string expected)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["urls"] = urls,
            [ServerConfiguration.Urls] = setting,
        }).Build();
        // The variable is supplied through a function, so the test needs no change to the
        // environment of its own process, which other tests share.
        Assert.Equal(expected, ServerConfiguration.ListeningAddresses(configuration, name => name == "ASPNETCORE_URLS" ? environment : null));
    }

    [Fact]
    public async Task AnInstanceThatMustHaveItsDatabaseDoesNotStartWithoutIt()
    {
        // A double underscore in a variable's name stands for the colon of the setting's name.
        // Port 0 would let the system choose a port if the server got that far.
        using var run = ServerRun.Start(new() { ["Solvenna__Server__RequireDatabase"] = "true" }, "--urls", "http://127.0.0.1:0");
        Assert.Equal(1, await run.Exit(TimeSpan.FromMinutes(1)));
        Assert.Contains("The service could not start: Solvenna:Server:RequireDatabase is set", run.Errors);
        // The message must also name the missing setting in the form in which it is given as an
        // environment variable.
        Assert.Contains("Solvenna__Server__Database", run.Errors);
        // Neither a database file nor an access key file may be left, so the refusal has to come
        // before the server writes its data.
        Assert.False(File.Exists(Path.Combine(run.DataDirectory, "solvenna.db")));
        Assert.False(File.Exists(Path.Combine(run.DataDirectory, AccessKeyFile.FileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AspNetCoreUrlsIsHonouredAndTheCommandLineWins(bool alsoOnCommandLine)
    {
        // FreePort does not hand out the same port twice in a run, so the two addresses differ and
        // the port that answers shows which source won.
        var fromEnvironment = PostgresCluster.FreePort();
        var fromCommandLine = PostgresCluster.FreePort();
        using var run = ServerRun.Start(new() { ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{fromEnvironment}" },
            alsoOnCommandLine ? ["--urls", $"http://127.0.0.1:{fromCommandLine}"] : []);
        var port = alsoOnCommandLine ? fromCommandLine : fromEnvironment;
        // The printed address is compared first; the health request then shows that the server
        // really listens there.
        Assert.Contains($"Solvenna service at http://127.0.0.1:{port}", await run.Started());
        using var http = new HttpClient();
        using var health = await http.GetAsync($"http://127.0.0.1:{port}{SolvennaServer.HealthPath}");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task ADatabaseThatAcceptsConnectionsButNeverAnswersIsNamedAtStart()
    {
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var accepted = new List<Socket>();
        using var stop = new CancellationTokenSource();
        // Connections are accepted and kept open, but nothing is ever written to them. The server
        // thus gets past connecting and has to give up waiting for an answer.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    accepted.Add(await silent.AcceptSocketAsync(stop.Token));
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        try
        {
            using var run = ServerRun.Start(new()
            {
                ["Solvenna__AccessKey"] = TestService.Key,
                ["Solvenna__Server__Database"] = $"Host=127.0.0.1;Port={port};Database=quietdb;Username=solvenna;Password=secret-word;Timeout=2",
            }, "--urls", "http://127.0.0.1:0");
            Assert.Equal(1, await run.Exit(TimeSpan.FromMinutes(1)));
            // The 2 seconds in the message are the Timeout=2 of the connection string, so the two
            // must be changed together.
            Assert.Contains("PostgreSQL database quietdb on 127.0.0.1:" + port + " did not answer within 2 seconds", run.Errors);
            // The message is built from the connection string's host, port and database, so both
            // streams are searched for the password next to them.
            Assert.DoesNotContain("secret-word", run.Errors + run.Output);
            // At least one connection arrived, so the failure was silence and not a refused
            // connection.
            Assert.NotEmpty(accepted);
        }
        finally
        {
            // The accept loop is ended and awaited before the sockets are disposed, so that it
            // cannot add one to the list meanwhile.
            await stop.CancelAsync();
            await accepting;
            accepted.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task ADatabaseThatCannotBeReachedIsNamedAtStart()
    {
        // Nothing listens on this port, so connecting fails at once, unlike the silent listener of
        // the test above.
        var port = PostgresCluster.FreePort();
        using var run = ServerRun.Start(new()
        {
            ["Solvenna__AccessKey"] = TestService.Key,
            ["Solvenna__Server__Database"] = $"Host=127.0.0.1;Port={port};Database=absentdb;Username=solvenna;Password=secret-word;Timeout=2",
        }, "--urls", "http://127.0.0.1:0");
        Assert.Equal(1, await run.Exit(TimeSpan.FromMinutes(1)));
        Assert.Contains($"The service could not start: PostgreSQL database absentdb on 127.0.0.1:{port}: ", run.Errors);
        Assert.DoesNotContain("secret-word", run.Errors + run.Output);
    }

    [Fact]
    public async Task TheShutdownDrainIsASettingAfterWhichARequestInProgressIsCutOff()
    {
        var port = PostgresCluster.FreePort();
        using var run = ServerRun.Start(new()
        {
            ["Solvenna__AccessKey"] = TestService.Key,
            ["Solvenna__Server__ShutdownDrainSeconds"] = "2",
        }, "--urls", $"http://127.0.0.1:{port}");
        await run.Started();

        // An upload whose body trickles in, fast enough for the server's minimum data rate, for a minute.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await client.ConnectAsync(IPAddress.Loopback, port);
        const string boundary = "slowboundary";
        // The request is written by hand to control its pace. It announces 10,000,000 bytes, but
        // 2,048 bytes each 100 ms make about 20 kB a second, some 1.2 MB in the minute allowed.
        // The upload therefore cannot finish by itself before the stop.
        await client.SendAsync(Encoding.ASCII.GetBytes(
            $"POST {TestService.FunctionAddress("exportInbox")} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
            $"Content-Type: multipart/form-data; boundary={boundary}\r\nContent-Length: 10000000\r\n\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.flz\"\r\n\r\n"));
        using var trickling = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var trickle = Task.Run(async () =>
        {
            try
            {
                while (!trickling.IsCancellationRequested)
                {
                    // Once the server cuts the connection, sending fails with a SocketException,
                    // which ends the loop as quietly as a cancellation does.
                    await client.SendAsync(new byte[2048], SocketFlags.None, trickling.Token);
                    await Task.Delay(100, trickling.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        });
        // Gives the server time to take up the request; a stop before that would have nothing to
        // wait for.
        await Task.Delay(500);

        var stopping = Stopwatch.StartNew();
        run.Terminate();
        // The limit of 25 s is below the default drain of 30 s, so a server that ignored the
        // setting would fail here.
        var code = await run.Exit(TimeSpan.FromSeconds(25));
        stopping.Stop();
        // The sender is stopped and awaited before the assertions, since a failed one would
        // dispose the socket it uses.
        await trickling.CancelAsync();
        await trickle;
        // Cutting off a request is still an orderly stop, so the exit code is 0.
        Assert.Equal(0, code);
        // It waited for the request in progress, then cut it off once the drain time was up (by default after 30 s).
        Assert.InRange(stopping.Elapsed, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(20));
    }

    /// <summary>The server's program in a process of its own, with a fresh data directory and the given environment.</summary>
    private sealed class ServerRun : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's output events on other threads, so each builder is read and
        /// written under a lock on itself.
        /// </summary>
        private readonly StringBuilder _output = new();
        private readonly StringBuilder _errors = new();
        /// <summary>
        /// Completed by whichever comes first, the start-up line or the end of the process.
        /// Continuations run asynchronously so that a waiting test does not carry on inside the
        /// event handler and hold up the reading of output.
        /// </summary>
        private readonly TaskCompletionSource<string> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private ServerRun(Process process, string data)
        {
            _process = process;
            DataDirectory = data;
        }

        public string DataDirectory { get; }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public string Errors
        {
            get
            {
                lock (_errors)
                {
                    return _errors.ToString();
                }
            }
        }

        /// <summary>
        /// Launches the server's assembly from the test's own output folder and returns without
        /// waiting for it to listen; that is what Started is for.
        /// </summary>
        public static ServerRun Start(Dictionary<string, string> environment, params string[] arguments)
        {
            var data = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solvenna.Server.dll"));
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
            // Nothing of the test run's own environment decides what the server does.
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("Solvenna__", StringComparison.OrdinalIgnoreCase)
                                                                   || k.StartsWith("ASPNETCORE_", StringComparison.OrdinalIgnoreCase)).ToList())
            {
                // The names were copied to a list first, because the dictionary cannot be changed
                // while its keys are being enumerated.
                start.Environment.Remove(name);
            }
            start.Environment["Solvenna__Server__DataDirectory"] = data;
            foreach (var (name, value) in environment)
            {
                // The caller's values are set after the removal above, which would otherwise take
                // them out again.
                start.Environment[name] = value;
            }
            var process = Process.Start(start) ?? throw new InvalidOperationException("The service did not start.");
            var run = new ServerRun(process, data);
            process.OutputDataReceived += (_, line) =>
            {
                lock (run._output)
                {
                    // At the end of the stream Data is null; this then adds just an empty line,
                    // and the check below allows for it.
                    run._output.AppendLine(line.Data);
                }
                if (line.Data?.StartsWith("Solvenna service at", StringComparison.Ordinal) == true)
                {
                    run._started.TrySetResult(line.Data);
                }
            };
            process.ErrorDataReceived += (_, line) =>
            {
                lock (run._errors)
                {
                    run._errors.AppendLine(line.Data);
                }
            };
            // Without this the Exited event is not raised, and a test waiting for a server that
            // died would sit out the full minute.
            process.EnableRaisingEvents = true;
            // Has no effect once the start-up line has been seen, because the first result stays.
            process.Exited += (_, _) => run._started.TrySetException(new InvalidOperationException("The service ended before it listened: " + run.Errors));
            // Reading starts after the handlers are attached, so no line is missed. Both streams
            // must be drained, or a full pipe would block the server.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>The start-up line, once the server listens.</summary>
        public Task<string> Started() => _started.Task.WaitAsync(TimeSpan.FromMinutes(1));

        /// <summary>
        /// Throws when the time is up, which fails the test and leaves the process to Dispose. The
        /// wait also covers the redirected streams, so Output and Errors are complete once it
        /// returns.
        /// </summary>
        public async Task<int> Exit(TimeSpan within)
        {
            using var timeout = new CancellationTokenSource(within);
            await _process.WaitForExitAsync(timeout.Token);
            return _process.ExitCode;
        }

        /// <summary>SIGTERM, as a service manager stops the server.</summary>
        public void Terminate()
        {
            // Process.Kill would end the server without a chance to drain, so the signal is sent
            // by the system's kill program.
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            // This waits for the signal to be sent, not for the server to end; Exit does that.
            kill.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // The killed process must be gone before its data directory is deleted, since it
                // may still be using files there.
                _process.WaitForExit();
            }
            _process.Dispose();
            // A server that refused to start may not have created the directory at all.
            if (Directory.Exists(DataDirectory))
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
        }
    }
}
