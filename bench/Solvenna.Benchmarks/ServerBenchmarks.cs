/*
 * Times two service functions against static files of equal size, all served over HTTP by one
 * server that Setup starts on a temporary folder. Setup's order matters: the account is created
 * first, because its id goes into the measured form, and the real getValidUser reply is then saved
 * as the small static file, which makes the two replies equally long. Small requests run through
 * Many in batches, while each large download is a single request.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Solvenna.Core.AppState;
using Solvenna.Server;

namespace Solvenna.Benchmarks;

/// <summary>
/// The service's two hot paths against a plain static file of the same server, measured in one run:
/// <c>getValidUser</c> (64 requests in flight at once, like many apps verifying at start-up) against
/// a static file of the same size as its reply, and a 5 MB <c>downloadAudio</c> against the same 5 MB
/// served as a static file. Everything goes over real HTTP on 127.0.0.1.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class ServerBenchmarks
{
    /// <summary>
    /// Used for the requests per batch, the client's connection limit and OperationsPerInvoke. With
    /// fewer connections than requests some would queue in the client, and a different divisor
    /// would falsify the time per request.
    /// </summary>
    private const int Batch = 64;
    private const string Key = "BenchmarkAccessKey0123456789abcdefghijABCDEFGHI";
    private const string Email = "bench@example.org";

    private string _root = string.Empty;
    private RunningServer _server = null!;
    private HttpClient _http = null!;
    private string _validUser = string.Empty;
    private string _download = string.Empty;
    /// <summary>
    /// Shared by all requests, including those in flight together. That works because the content
    /// is a byte array underneath and HttpClient leaves request content undisposed, so it must stay
    /// undisposed while benchmarks run.
    /// </summary>
    private FormUrlEncodedContent _validUserForm = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "media", "audio"));
        Directory.CreateDirectory(Path.Combine(content, "media", "videos"));
        File.Copy(Path.Combine(SolvennaServer.ShippedContentDirectory, "catalogue.json"), Path.Combine(content, "catalogue.json"));
        // Both large files get these same 5,242,880 bytes, and the fixed seed repeats them on
        // every run.
        var big = new byte[5 * 1024 * 1024];
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Path.Combine(content, "media", "audio", "five.mp3"), big);
        File.WriteAllBytes(Path.Combine(content, "media", "videos", "five.mp4"), big);

        _server = SolvennaServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = content,
            AccessKey = Key,
            PasswordIterations = 1000,
        }).GetAwaiter().GetResult();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Batch }) { BaseAddress = _server.BaseAddress };

        var functions = "/solvenna-mobile-app-functions/?getKey=" + Base64Text.Encode(Key) + "&getFunc=";
        var created = Post(functions + "getCreateAccount",
            ("userID", Email), ("userPass", "benchmark password"), ("FN", "Bench"), ("LN", "Mark")).Split('|');
        _validUser = functions + "getValidUser";
        // The third part of the reply, split at the bars, is the new account's id.
        _validUserForm = Form(("user", created[2]), ("email", Email));
        _download = functions + "downloadAudio&audio=" + Base64Text.Encode("audio/five.mp3");
        // The static reference answers with as many bytes as the function does.
        var reply = Post(_validUser, ("user", created[2]), ("email", Email));
        // WriteAllText adds no byte order mark, so the file is exactly as long as the reply's
        // UTF-8 text.
        File.WriteAllText(Path.Combine(content, "media", "videos", "reply.txt"), reply);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        // Comes last, after the server has stopped using its data and content below this folder.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Setup writes reply.txt under media/videos, while the request names uploads/audio: the
    /// address follows the server's mapping, not the folder layout.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("small reply")]
    public Task StaticSmallFile() => Many(() => _http.GetAsync("/wp-content/uploads/audio/reply.txt"));

    [Benchmark(OperationsPerInvoke = Batch)]
    [BenchmarkCategory("small reply")]
    public Task GetValidUser() => Many(() => _http.PostAsync(_validUser, _validUserForm));

    /// <summary>
    /// GetByteArrayAsync throws on an error status, so a failed download cannot pass as a fast one.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("5 MB")]
    public Task<byte[]> StaticFiveMegabytes() => _http.GetByteArrayAsync("/wp-content/uploads/audio/five.mp4");

    [Benchmark]
    [BenchmarkCategory("5 MB")]
    public Task<byte[]> DownloadAudioFiveMegabytes() => _http.GetByteArrayAsync(_download);

    private async Task Many(Func<Task<HttpResponseMessage>> send)
    {
        // All requests are started before the first is awaited, which puts them in flight
        // together; the batch lasts as long as its slowest request.
        var requests = new Task<HttpResponseMessage>[Batch];
        for (var i = 0; i < Batch; i++)
        {
            requests[i] = send();
        }
        foreach (var request in requests)
        {
            using var response = await request;
            await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode)
            {
                throw new InvalidOperationException("The benchmark request failed: " + response.StatusCode);
            }
        }
    }

    /// <summary>
    /// Blocks on the asynchronous calls because Setup is synchronous; the benchmarks do not use it.
    /// </summary>
    private string Post(string address, params (string Name, string Value)[] fields)
    {
        using var form = Form(fields);
        using var response = _http.PostAsync(address, form).GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Only values are Base64-encoded, names stay plain. The form content then percent-encodes the
    /// plus, slash and equals signs that Base64 can produce.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, Base64Text.Encode(f.Value))));
}
