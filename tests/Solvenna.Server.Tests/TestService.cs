using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>A real server on a loopback port with its own temporary data directory and clock.</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string Key = "Tk7d2Wq9Lm4Xp1Rz8Vb3Nc6Hy5Js0Fg2Ue7Ia4Ko9Pt1Dw3";

    private readonly Action<ServerOptions>? _configure;
    private int? _balancerPort;
    private PostgresCluster? _cluster;

    private TestService(TestStore store, Action<ServerOptions>? configure)
    {
        Store = store;
        _configure = configure;
        DataDirectory = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
    }

    public TestStore Store { get; }

    /// <summary>The PostgreSQL database of this service, or null on SQLite.</summary>
    public string? Database { get; private set; }

    public ManualTime Time { get; } = new();
    public string DataDirectory { get; }
    public List<string> LogLines { get; } = [];
    public RunningServer Server { get; private set; } = null!;

    /// <summary>The second instance when two run behind the balancer.</summary>
    public RunningServer? Second { get; private set; }

    public Balancer? Balancer { get; private set; }

    /// <summary>Where the tests send requests: the server, or the balancer in front of both.</summary>
    public Uri Address => Balancer?.Address ?? Server.BaseAddress;

    public HttpClient Http { get; private set; } = null!;

    public static Task<TestService> Start(Action<ServerOptions>? configure = null) => Start(TestStore.Sqlite, configure);

    /// <summary>A service on <paramref name="store"/>; its database is on <paramref name="cluster"/> when one is given, else on the shared one.</summary>
    public static async Task<TestService> Start(TestStore store, Action<ServerOptions>? configure = null, PostgresCluster? cluster = null)
    {
        var service = new TestService(store, configure);
        if (store != TestStore.Sqlite)
        {
            service._cluster = cluster ?? await PostgresCluster.Instance;
            service.Database = await service._cluster.CreateDatabase();
        }
        await service.Launch();
        return service;
    }

    public async Task Restart()
    {
        Http.Dispose();
        Balancer?.Dispose();
        await Server.StopAsync();
        if (Second is not null)
        {
            await Second.StopAsync();
        }
        await Launch();
    }

    private async Task Launch()
    {
        var options = new ServerOptions
        {
            DataDirectory = DataDirectory,
            AccessKey = Key,
            PasswordIterations = 1000,
            Time = Time,
            Database = Database,
            ConfigureLogging = logging => logging.AddProvider(new ListLoggerProvider(LogLines)).SetMinimumLevel(LogLevel.Trace),
        };
        _configure?.Invoke(options);
        if (Store != TestStore.TwoInstances)
        {
            Server = await SolvennaServer.StartAsync(options);
            Http = new HttpClient { BaseAddress = Server.BaseAddress };
            return;
        }
        // Both instances see one clock, one database and one outbox; the balancer alternates between them.
        _balancerPort ??= PostgresCluster.FreePort();
        // Reset links name the balancer, whichever instance wrote them.
        options.PublicAddress ??= new Uri($"http://127.0.0.1:{_balancerPort}/");
        Server = await SolvennaServer.StartAsync(options);
        Second = await SolvennaServer.StartAsync(options);
        Balancer = await Balancer.Start(Server.BaseAddress, Second.BaseAddress, _balancerPort.Value);
        Http = new HttpClient { BaseAddress = Balancer.Address };
    }

    public static string FunctionAddress(string function, string key = Key) =>
        "/solvenna-mobile-app-functions/?getFunc=" + function + "&getKey=" + Base64Text.Encode(key);

    /// <summary>A POST the way the app frames it: every field Base64, multipart when an archive goes along.</summary>
    public Task<HttpResponseMessage> Post(string function, (string Name, string Value)[] fields, byte[]? file = null, string? key = null) =>
        Send(Http, function, fields, file, key);

    /// <summary><see cref="Post"/> through the given client: to one instance of two, not through the balancer.</summary>
    public static Task<HttpResponseMessage> Send(HttpClient http, string function, (string Name, string Value)[] fields, byte[]? file = null,
        string? key = null)
    {
        HttpContent content;
        if (file is null)
        {
            content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, Base64Text.Encode(f.Value))));
        }
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in fields)
            {
                multipart.Add(new StringContent(Base64Text.Encode(value)), name);
            }
            var bytes = new ByteArrayContent(file);
            bytes.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            multipart.Add(bytes, "file", "archive.flz");
            content = multipart;
        }
        return http.PostAsync(FunctionAddress(function, key ?? Key), content);
    }

    public Task<string> Text(string function, params (string Name, string Value)[] fields) => TextVia(Http, function, fields);

    public static async Task<string> TextVia(HttpClient http, string function, params (string Name, string Value)[] fields)
    {
        using var response = await Send(http, function, fields);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<byte[]> Bytes(string function, params (string Name, string Value)[] fields)
    {
        using var response = await Post(function, fields);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>Creates an account and returns its user id.</summary>
    public async Task<string> CreateAccount(string email, string password = "correct horse", string first = "Ann", string last = "Lee")
    {
        var reply = await Text("getCreateAccount", ("userID", email), ("userPass", password), ("FN", first), ("LN", last));
        var fields = reply.Split('|');
        Assert.Equal("Success", fields[0]);
        return fields[2];
    }

    /// <summary>A small real zip archive, like the ones the app uploads.</summary>
    public static byte[] Archive(string content = "inbox", int padding = 0)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var writer = new StreamWriter(zip.CreateEntry("sharesettings.xml", CompressionLevel.NoCompression).Open(), Encoding.UTF8);
            writer.Write(content);
            writer.Write(new string('x', padding));
        }
        return memory.ToArray();
    }

    /// <summary>Archives kept by the store: files in shares/ and exports/, or archives in the database.</summary>
    public async Task<int> ArchiveCount()
    {
        if (Database is null)
        {
            return new[] { "shares", "exports" }.Sum(folder =>
                Directory.Exists(Path.Combine(DataDirectory, folder)) ? Directory.GetFiles(Path.Combine(DataDirectory, folder)).Length : 0);
        }
        return Convert.ToInt32((await Query("SELECT COUNT(*) FROM archives"))[0][0], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Leaves archives that no row names, as a crash between an archive and its row would: files (one of
    /// them half-written) beside the SQLite file, or an archive with its chunk in the database.
    /// </summary>
    public async Task AddStrayArchives()
    {
        if (Database is null)
        {
            await File.WriteAllBytesAsync(Path.Combine(DataDirectory, "exports", "Stray0000000000000000000.flz"), Archive());
            await File.WriteAllBytesAsync(Path.Combine(DataDirectory, "shares", "Stray0000000000000000001.flz.part"), [1, 2]);
            return;
        }
        await using var connection = new Npgsql.NpgsqlConnection(Database + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(
            "WITH a AS (INSERT INTO archives (size) VALUES (2) RETURNING id) INSERT INTO archive_chunks (archive_id, seq, data) SELECT id, 0, '\\x0102' FROM a",
            connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Rows of a query run straight against the store's database, for checking what was kept.</summary>
    public async Task<List<object[]>> Query(string sql)
    {
        var rows = new List<object[]>();
        System.Data.Common.DbConnection connection = Database is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDirectory, "solvenna.db")};Mode=ReadOnly;Pooling=False")
            : new Npgsql.NpgsqlConnection(Database + ";Pooling=false");
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var row = new object[reader.FieldCount];
                reader.GetValues(row);
                rows.Add(row);
            }
        }
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Balancer?.Dispose();
        await Server.DisposeAsync();
        if (Second is not null)
        {
            await Second.DisposeAsync();
        }
        if (Database is not null)
        {
            await _cluster!.DropDatabase(Database);
        }
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left for the temp cleaner.
        }
    }

    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class ListLogger(List<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines)
            {
                lines.Add($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}
