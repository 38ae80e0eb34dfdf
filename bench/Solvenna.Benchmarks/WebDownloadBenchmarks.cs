using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;

namespace Solvenna.Benchmarks;

/// <summary>
/// Bytes allocated per download by the app's web client, for replies of 1, 16 and 256 MB sent
/// without a Content-Length (the case that used to grow a buffer to the whole body): streamed into
/// a file, as audio, video and archives are, against the same reply kept in memory. The server is
/// a raw socket on 127.0.0.1 writing one static buffer, so its own allocations do not grow either.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class WebDownloadBenchmarks
{
    private const int Chunk = 64 * 1024;
    private static readonly byte[] Payload = new byte[Chunk];

    private TcpListener _listener = null!;
    private CancellationTokenSource _stop = null!;
    private Scheduler _scheduler = null!;
    private HttpWebClient _web = null!;
    private string _folder = string.Empty;
    private string _address = string.Empty;

    [Params(1, 16, 256)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(Payload);
        _folder = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _stop = new CancellationTokenSource();
        _ = Serve();
        _address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{Megabytes}";
        _scheduler = new Scheduler(new VirtualClock(), NullLogger.Instance);
        _web = new HttpWebClient(_scheduler);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _web.Dispose();
        _stop.Cancel();
        _listener.Stop();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long StreamedToFile()
    {
        var request = Finish(_web.Get(_address, ReplyBody.File(_folder)));
        var length = new FileInfo(request.BodyFile!).Length;
        request.DiscardBody();
        return length;
    }

    [Benchmark]
    public long KeptInMemory() => Finish(_web.Get(_address, ReplyBody.TextUpTo(long.MaxValue))).Bytes.Length;

    private IWebRequest Finish(IWebRequest request)
    {
        while (!request.IsDone)
        {
            _scheduler.WaitForPost(TimeSpan.FromMilliseconds(100));
            _scheduler.RunDue();
        }
        if (request.Error is { } error)
        {
            throw new InvalidOperationException(error);
        }
        return request;
    }

    private async Task Serve()
    {
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
        var request = new byte[4096];
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            using (var stream = new NetworkStream(socket, ownsSocket: true))
            {
                // The request is small and comes in one read; its path is the size in megabytes.
                var n = await stream.ReadAsync(request);
                var path = Encoding.ASCII.GetString(request, 0, n).Split(' ')[1];
                var chunks = int.Parse(path.TrimStart('/'), System.Globalization.CultureInfo.InvariantCulture) * 16;
                await stream.WriteAsync(head);
                for (var i = 0; i < chunks; i++)
                {
                    await stream.WriteAsync(Payload);
                }
                socket.Shutdown(SocketShutdown.Send);
            }
        }
    }
}
