using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

/// <summary>The web client against replies a well-behaved server never gives, from a scripted loopback server.</summary>
public sealed class HttpWebClientTests : IDisposable
{
    private const string Ok = "HTTP/1.1 200 OK\r\nConnection: close\r\n";

    private readonly RecordingLogs _logs = new();
    private readonly Scheduler _scheduler;
    private readonly TempDataDirectory _data = new();

    public HttpWebClientTests()
    {
        _scheduler = new Scheduler(new VirtualClock(), _logs.CreateLogger("test"));
    }

    public void Dispose() => _data.Dispose();

    private HttpWebClient Client(double stallSeconds = 30) =>
        new(_scheduler, stallLimit: TimeSpan.FromSeconds(stallSeconds), log: _logs.CreateLogger("web"));

    // Runs the scheduler until the request is done: its completion is posted to this thread.
    private IWebRequest Finish(IWebRequest request, Func<bool>? whileRunning = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            whileRunning?.Invoke();
            _scheduler.WaitForPost(TimeSpan.FromMilliseconds(10));
            _scheduler.RunDue();
        }
        Assert.True(request.IsDone, "The request did not finish");
        return request;
    }

    private static string Body(int n) => new('x', n);

    public static TheoryData<string, string, WebFailure, string> Failures => new()
    {
        { "not HTTP", "SSH-2.0-OpenSSH\r\n\r\n", WebFailure.ConnectionFailed, "Connection failed" },
        { "closed without a reply", string.Empty, WebFailure.ConnectionFailed, "Connection failed" },
        { "body short of its length", Ok + "Content-Length: 5000\r\n\r\n" + Body(100), WebFailure.Interrupted, "Interrupted" },
        { "length beyond the limit", Ok + "Content-Length: 5000000000\r\n\r\n", WebFailure.TooLarge, "Too large" },
        { "error status", "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!", WebFailure.ServerError, "Server error 500" },
        { "redirect of a POST", "HTTP/1.1 302 Found\r\nLocation: /x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", WebFailure.ServerError, "Server error 302" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresReachCallersAsShortTextsAndTheCauseGoesToTheLog(string what, string reply, WebFailure failure, string text)
    {
        _ = what;
        using var server = new ScriptedHttpServer(request => request.Write(reply));
        using var web = Client();

        var request = Finish(web.PostForm(server.BaseAddress + "/f/?getKey=secret", [new("a", "b")]));

        Assert.Equal((failure, text), (request.Failure, request.Error));
        Assert.Contains(_logs.Lines, l => l.Contains(failure == WebFailure.ServerError ? "status" : failure.ToString(), StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void NothingListeningIsConnectionFailed()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var web = Client();

        var request = Finish(web.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebFailureText.ConnectionFailed, request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains(_logs.Lines, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ErrorStatusDeliversTheStatusAndTheServicesWordsEvenForAFileBody()
    {
        const string refusal = "Too many sign-in attempts. Please wait a few minutes and try again.";
        using var server = new ScriptedHttpServer(request =>
            request.Write($"HTTP/1.1 429 Too Many Requests\r\nContent-Length: {refusal.Length}\r\nConnection: close\r\n\r\n{refusal}"));
        using var web = Client();
        var folder = _data.File("Import");

        foreach (var body in new[] { ReplyBody.Text, ReplyBody.File(folder) })
        {
            var request = Finish(web.PostForm(server.BaseAddress + "/f/", [], body));
            Assert.Equal((WebFailure.ServerError, 429, refusal), (request.Failure, request.StatusCode, request.Text));
            Assert.Null(request.BodyFile);
        }
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Theory]
    [InlineData(ReplyBody.TextLimit, ReplyBody.TextLimit, true, null)]
    [InlineData(ReplyBody.TextLimit, ReplyBody.TextLimit, false, null)]
    [InlineData(ReplyBody.TextLimit, ReplyBody.TextLimit + 1, true, WebFailure.TooLarge)]
    [InlineData(ReplyBody.TextLimit, ReplyBody.TextLimit + 1, false, WebFailure.TooLarge)]
    [InlineData(ReplyBody.CatalogueLimit, 2 * ReplyBody.TextLimit, false, null)]
    [InlineData(ReplyBody.CatalogueLimit, ReplyBody.CatalogueLimit + 1, false, WebFailure.TooLarge)]
    public void TextBodyIsRefusedPastItsLimit(long limit, long size, bool declared, WebFailure? failure)
    {
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + (declared ? $"Content-Length: {size}\r\n" : string.Empty) + "\r\n");
            await request.Write(new byte[size]);
        });
        using var web = Client();

        var request = Finish(web.Get(server.BaseAddress + "/", limit == ReplyBody.TextLimit ? null : ReplyBody.TextUpTo(limit)));

        Assert.Equal(failure ?? WebFailure.None, request.Failure);
        Assert.Equal(failure is null ? size : 0, request.Bytes.Length);
        if (failure is not null && declared)
        {
            Assert.Equal(0, request.BytesReceived); // refused on its declared length, before a byte is read
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileBodyIsRefusedPastItsLimitAndLeavesNoFile(bool declared)
    {
        const int limit = 256 * 1024;
        var folder = _data.File("Import");
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + (declared ? $"Content-Length: {limit + 1}\r\n" : string.Empty) + "\r\n");
            await request.Write(new byte[limit + 1]);
        });
        using var web = Client();

        var request = Finish(web.Get(server.BaseAddress + "/", ReplyBody.File(folder, limit)));

        Assert.Equal(WebFailure.TooLarge, request.Failure);
        Assert.Null(request.BodyFile);
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void EndlessBodyWithoutALengthStopsAtTheLimit()
    {
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n");
            var chunk = new byte[64 * 1024];
            while (true)
            {
                await request.Write(chunk);
            }
        });
        using var web = Client();

        var request = Finish(web.Get(server.BaseAddress + "/"));

        Assert.Equal(WebFailure.TooLarge, request.Failure);
        Assert.InRange(request.BytesReceived, ReplyBody.TextLimit, ReplyBody.TextLimit + (128 * 1024));
    }

    [Fact]
    public void FileBodyStreamsIntoItsFolderAndMovesIntoPlace()
    {
        var served = new byte[5 * 1024 * 1024];
        new Random(7).NextBytes(served);
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n");
            await request.Write(served);
        });
        using var web = Client();
        var folder = _data.File("Audios");

        var request = Finish(web.Get(server.BaseAddress + "/", ReplyBody.File(folder)));

        Assert.Equal(WebFailure.None, request.Failure);
        Assert.Empty(request.Bytes);
        Assert.Equal(folder, Path.GetDirectoryName(request.BodyFile));
        Assert.StartsWith(".", Path.GetFileName(request.BodyFile), StringComparison.Ordinal);
        var target = Path.Combine(folder, "music.ogg");
        File.WriteAllText(target, "old");
        request.MoveBodyTo(target);
        Assert.Null(request.BodyFile);
        Assert.Equal(served, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void BrokenFileBodyLeavesNothingBehind()
    {
        using var server = new ScriptedHttpServer(request => request.Write(Ok + "Content-Length: 300000\r\n\r\n" + Body(200000)));
        using var web = Client();
        var folder = _data.File("Demo");

        var request = Finish(web.Get(server.BaseAddress + "/", ReplyBody.File(folder)));

        Assert.Equal(WebFailure.Interrupted, request.Failure);
        Assert.Null(request.BodyFile);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void BodyDiscardedWhileItArrivesIsDeletedWhenItEnds()
    {
        var release = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n" + Body(5000));
            await release.Task;
            await request.Write(Body(5000));
        });
        using var web = Client();
        var folder = _data.File("Audios");

        var request = web.Get(server.BaseAddress + "/", ReplyBody.File(folder));
        Assert.True(SpinWait.SpinUntil(() => request.BytesReceived > 0, TimeSpan.FromSeconds(20)));
        request.DiscardBody();
        release.SetResult();
        Finish(request);

        Assert.Equal(WebFailure.None, request.Failure);
        Assert.Null(request.BodyFile);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void TrickleOfBytesTimesOut()
    {
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n");
            while (true)
            {
                await request.Write("x");
                await Task.Delay(20);
            }
        });
        using var web = Client(stallSeconds: 0.5);

        var request = Finish(web.Get(server.BaseAddress + "/"));

        Assert.Equal(WebFailure.TimedOut, request.Failure);
        Assert.Equal("Timed out", request.Error);
    }

    [Fact]
    public void SteadyDownloadOutlivesTheStallLimit()
    {
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n");
            for (var i = 0; i < 15; i++)
            {
                await request.Write(Body(4096));
                await Task.Delay(100);
            }
        });
        using var web = Client(stallSeconds: 0.5);

        var request = Finish(web.Get(server.BaseAddress + "/"));

        Assert.Equal(WebFailure.None, request.Failure);
        Assert.Equal(15 * 4096, request.Bytes.Length);
    }

    private static int ContentLength(ScriptedRequest request)
    {
        var line = request.Head.Split("\r\n").Single(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        return int.Parse(line["Content-Length:".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void UploadThatNobodyReadsTimesOut()
    {
        var unblock = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(_ => unblock.Task);
        using var web = Client(stallSeconds: 1);
        try
        {
            var request = Finish(web.PostMultipart(server.BaseAddress + "/", [], new FormFile("file", "a.flz", new byte[32 * 1024 * 1024])));

            Assert.Equal(WebFailure.TimedOut, request.Failure);
            Assert.InRange(request.UploadProgress, 0f, 0.99f);
        }
        finally
        {
            unblock.SetResult();
        }
    }

    [Fact]
    public void UploadCountsItsBytesAndLivesAsLongAsItMoves()
    {
        var halfRead = new TaskCompletionSource();
        var goOn = new TaskCompletionSource();
        long bodyBytes = 0;
        using var server = new ScriptedHttpServer(async request =>
        {
            var length = ContentLength(request);
            var buffer = new byte[1024 * 1024];
            long read = 0;
            long sincePause = 0;
            while (read < length)
            {
                var n = await request.Read(buffer);
                if (n == 0)
                {
                    break;
                }
                read += n;
                sincePause += n;
                if (read >= length / 2 && !halfRead.Task.IsCompleted)
                {
                    halfRead.SetResult();
                    await goOn.Task;
                }
                // 1 MB each 50 ms however the reads come (a read may bring far less than a
                // megabyte): the whole upload takes longer than the stall limit.
                if (sincePause >= buffer.Length)
                {
                    sincePause = 0;
                    await Task.Delay(50);
                }
            }
            Interlocked.Exchange(ref bodyBytes, read);
            await request.Write(Ok + "Content-Length: 7\r\n\r\nSuccess");
        });
        using var web = Client(stallSeconds: 1);
        var fields = new List<KeyValuePair<string, string>> { new("userID", "MTc=") };

        var request = web.PostMultipart(server.BaseAddress + "/", fields, new FormFile("file", "17_Solvenna_App_Export.flz", new byte[32 * 1024 * 1024]));
        Assert.True(SpinWait.SpinUntil(() => halfRead.Task.IsCompleted, TimeSpan.FromSeconds(30)));
        var midway = request.UploadProgress;
        goOn.SetResult();
        Finish(request);

        Assert.InRange(midway, 0.25f, 0.99f);
        Assert.Equal((WebFailure.None, "Success", 1f), (request.Failure, request.Text, request.UploadProgress));
        Assert.True(Interlocked.Read(ref bodyBytes) > 32 * 1024 * 1024);
    }

    public static TheoryData<string, string, WebFailure, int> Redirects => new()
    {
        { "same origin", "/final", WebFailure.None, 2 },
        { "other port", "http://127.0.0.1:{other}/final", WebFailure.RedirectedElsewhere, 1 },
        { "other scheme", "https://127.0.0.1:{port}/final", WebFailure.RedirectedElsewhere, 1 },
        { "other host", "http://localhost:{port}/final", WebFailure.RedirectedElsewhere, 1 },
        { "a loop", "/start", WebFailure.TooManyRedirects, 1 + HttpWebClient.MaxRedirects },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void RedirectsAreFollowedOnlyOnTheOriginAndOnlyFiveTimes(string what, string location, WebFailure failure, int requests)
    {
        _ = what;
        using var other = new ScriptedHttpServer(request => request.Write(Ok + "Content-Length: 5\r\n\r\nother"));
        ScriptedHttpServer? self = null;
        using var server = self = new ScriptedHttpServer(request => request.Target == "/final"
            ? request.Write(Ok + "Content-Length: 4\r\n\r\ndone")
            : request.Write("HTTP/1.1 302 Found\r\nLocation: " + location.Replace("{port}", self!.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{other}", other.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        using var web = Client();

        var request = Finish(web.Get(server.BaseAddress + "/start"));

        Assert.Equal(failure, request.Failure);
        Assert.Equal(failure == WebFailure.None ? "done" : string.Empty, request.Text);
        Assert.Equal(requests, server.Requests);
        Assert.Equal(0, other.Requests);
    }
}
