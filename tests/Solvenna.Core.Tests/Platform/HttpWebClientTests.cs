/*
 * Runs HttpWebClient against a loopback server whose replies each test scripts byte by byte, and
 * checks the failure, texts, files and log lines that come out. Two kinds of time are at work:
 * bytes travel over real sockets on real threads, while the stall limit is measured on a virtual
 * clock that moves when a test calls Step. A request completes through work posted to the
 * scheduler, so a test has to pump it, with Finish up to the end or with RunUntil up to some point
 * on the way. Tests that need an exact order hold the server back with a semaphore or a task and
 * release it themselves.
 */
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
    /// <summary>
    /// Ends after a header line, without the blank line that closes the headers, so a test can
    /// append its own headers and must then add the blank line. Connection: close lets a body
    /// without Content-Length end where the connection ends.
    /// </summary>
    private const string Ok = "HTTP/1.1 200 OK\r\nConnection: close\r\n";

    private readonly RecordingLogs _logs = new();
    private readonly VirtualClock _clock = new();
    private readonly Scheduler _scheduler;
    private readonly TempDataDirectory _data = new();

    public HttpWebClientTests()
    {
        // Built here because a field initializer cannot refer to other instance fields, and the
        // scheduler must run on the very clock that Step advances.
        _scheduler = new Scheduler(_clock, _logs.CreateLogger("test"));
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The limit is in virtual seconds: a test that does not call Step cannot run into it, however
    /// slow the machine is.
    /// </summary>
    private HttpWebClient Client(double stallSeconds = 30) =>
        new(_scheduler, stallLimit: TimeSpan.FromSeconds(stallSeconds), log: _logs.CreateLogger("web"));

    // Runs the scheduler until the request is done: its completion is posted to this thread.
    private IWebRequest Finish(IWebRequest request, Action? whileRunning = null)
    {
        // Wall-clock time, unlike the stall limit: a request that hangs fails the test after a
        // minute instead of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            // Called once per pass, before the scheduler runs, so a test can move virtual time
            // while the request is under way.
            whileRunning?.Invoke();
            _scheduler.WaitForPost(TimeSpan.FromMilliseconds(10));
            _scheduler.RunDue();
        }
        Assert.True(request.IsDone, "The request did not finish");
        return request;
    }

    // Runs what the workers post until the condition holds (the loopback server and the client
    // move on real threads); virtual time stands still meanwhile.
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The condition is asked many times and once more after the loop, so it must have no side
        // effects and must stay true once met.
        while (!done() && DateTime.UtcNow < deadline)
        {
            _scheduler.WaitForPost(TimeSpan.FromMilliseconds(10));
            _scheduler.RunDue();
        }
        Assert.True(done(), "The transfer did not get there");
    }

    // Moves virtual time on: the stall watch looks at its deadline on the UI thread, in RunDue.
    private void Step(double seconds)
    {
        // The clock moves first, so that RunDue finds whatever fell due within the step.
        _clock.Advance(seconds);
        _scheduler.RunDue();
    }

    /// <summary>
    /// One byte per character on the wire, so n can be used as a Content-Length.
    /// </summary>
    private static string Body(int n) => new('x', n);

    /// <summary>
    /// Each row holds a label, the raw reply, the failure and the text shown to the caller. The
    /// short body sends 100 of 5000 promised bytes before the connection closes; the oversized one
    /// declares five billion, more than an int can hold, and sends no body. A 302 to a POST counts
    /// as a server error, whereas the GETs in the redirect test are followed.
    /// </summary>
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
        // The label is there to name the case in the test results; the discard marks it as
        // deliberately unused.
        _ = what;
        using var server = new ScriptedHttpServer(request => request.Write(reply));
        using var web = Client();

        // The query carries a marker word, so the last assertion can show that the address does
        // not reach the log with its key.
        var request = Finish(web.PostForm(server.BaseAddress + "/f/?getKey=secret", [new("a", "b")]));

        Assert.Equal((failure, text), (request.Failure, request.Error));
        // Server errors are logged with the word status, the other failures under the name of
        // their enum value.
        Assert.Contains(_logs.Lines, l => l.Contains(failure == WebFailure.ServerError ? "status" : failure.ToString(), StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void NothingListeningIsConnectionFailed()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there
        // and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var web = Client();

        var request = Finish(web.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebFailureText.ConnectionFailed, request.Error);
        // No reply arrived, so there is no status to report.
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

        // The second pass asks for a file, yet the words of an error reply must still arrive in
        // Text and no file may be made of them.
        foreach (var body in new[] { ReplyBody.Text, ReplyBody.File(folder) })
        {
            var request = Finish(web.PostForm(server.BaseAddress + "/f/", [], body));
            Assert.Equal((WebFailure.ServerError, 429, refusal), (request.Failure, request.StatusCode, request.Text));
            Assert.Null(request.BodyFile);
        }
        // The folder may be missing or empty; both mean that nothing was stored.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    /// <summary>
    /// Pairs of rows sit on the boundary: a body of exactly the limit passes and one byte more is
    /// refused, with or without a declared length. The fifth row shows that a raised limit really
    /// applies, since twice the ordinary text limit then passes.
    /// </summary>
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

        // Null asks for the default reply body, so the rows with TextLimit test the limit a caller
        // gets without choosing one.
        var request = Finish(web.Get(server.BaseAddress + "/", limit == ReplyBody.TextLimit ? null : ReplyBody.TextUpTo(limit)));

        Assert.Equal(failure ?? WebFailure.None, request.Failure);
        // A refused body is dropped whole: the caller does not get the part that fitted.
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
        // The server sends 262,145 bytes, one more than this. Undeclared, the excess can show only
        // while the body is being read, when part of it may already be on disk.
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
            // The loop has no end of its own: it stops when a write fails because the client has
            // gone.
            while (true)
            {
                await request.Write(chunk);
            }
        });
        using var web = Client();

        var request = Finish(web.Get(server.BaseAddress + "/"));

        Assert.Equal(WebFailure.TooLarge, request.Failure);
        // The excess is noticed after a read, so the count may overshoot the limit; up to 131,072
        // bytes, two of the server's chunks, are tolerated.
        Assert.InRange(request.BytesReceived, ReplyBody.TextLimit, ReplyBody.TextLimit + (128 * 1024));
    }

    [Fact]
    public void FileBodyStreamsIntoItsFolderAndMovesIntoPlace()
    {
        var served = new byte[5 * 1024 * 1024];
        // A fixed seed gives the same bytes on each run, and their irregular pattern makes a lost
        // or swapped block show in the comparison.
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
        // Until it is moved, the body lies under a dotted name in the folder the caller chose, so
        // it is not mistaken for a finished file.
        Assert.StartsWith(".", Path.GetFileName(request.BodyFile), StringComparison.Ordinal);
        var target = Path.Combine(folder, "music.ogg");
        // An older file stands in the way, so the move has to replace it.
        File.WriteAllText(target, "old");
        request.MoveBodyTo(target);
        // After the move the file belongs to the caller and the request no longer points to it.
        // The listing below shows that no dotted file stayed behind.
        Assert.Null(request.BodyFile);
        Assert.Equal(served, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void BrokenFileBodyLeavesNothingBehind()
    {
        // The connection closes after 200,000 of the 300,000 declared bytes, when part of the body
        // has already been received.
        using var server = new ScriptedHttpServer(request => request.Write(Ok + "Content-Length: 300000\r\n\r\n" + Body(200000)));
        using var web = Client();
        var folder = _data.File("Demo");

        var request = Finish(web.Get(server.BaseAddress + "/", ReplyBody.File(folder)));

        Assert.Equal(WebFailure.Interrupted, request.Failure);
        Assert.Null(request.BodyFile);
        // Throws if the folder is missing, so this also asserts that the download had created it,
        // unlike the checks that accept a missing folder.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void BodyDiscardedWhileItArrivesIsDeletedWhenItEnds()
    {
        // Holds the server between the two halves of the body, so that the discard is certain to
        // fall while the request is still running.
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
        // The scheduler is not pumped here, so the count has to grow on the client's own threads.
        Assert.True(SpinWait.SpinUntil(() => request.BytesReceived > 0, TimeSpan.FromSeconds(20)));
        request.DiscardBody();
        release.SetResult();
        Finish(request);

        // Discarding is not cancelling: the request runs to its end and reports success, just
        // without a file.
        Assert.Equal(WebFailure.None, request.Failure);
        Assert.Null(request.BodyFile);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void TrickleOfBytesTimesOutOnceTheLimitPasses()
    {
        var release = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n");
            for (var i = 0; i < 100; i++)
            {
                await request.Write("x");
            }
            // Keeps the connection open after the last byte; otherwise the body would simply end
            // there and the request would succeed.
            await release.Task;
        });
        using var web = Client(stallSeconds: 10);
        try
        {
            var request = web.Get(server.BaseAddress + "/");
            // All hundred bytes arrive at virtual time zero, so the limit of 10 runs from there:
            // 9.9 leaves the request alive and 10.1 ends it.
            RunUntil(() => request.BytesReceived == 100);

            Step(9.9);
            Assert.False(request.IsDone);
            Step(0.2);
            Finish(request);

            Assert.Equal(WebFailure.TimedOut, request.Failure);
            Assert.Equal("Timed out", request.Error);
        }
        finally
        {
            // Also runs when an assertion fails, so the server's handler is not left waiting when
            // the server is disposed.
            release.SetResult();
        }
    }

    [Fact]
    public void SteadyDownloadOutlivesTheStallLimit()
    {
        // Starts at zero, so the server sends one block and waits until the test has let time
        // pass.
        using var next = new SemaphoreSlim(0);
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write(Ok + "\r\n");
            for (var i = 0; i < 15; i++)
            {
                await request.Write(Body(4096));
                await next.WaitAsync();
            }
        });
        using var web = Client(stallSeconds: 1);

        var request = web.Get(server.BaseAddress + "/");
        for (var i = 1; i <= 15; i++)
        {
            // Each 4 KB arrives within 0.9 of the limit: fifteen of them take 13.5 limits.
            RunUntil(() => request.BytesReceived == i * 4096);
            // Time passes before the next block is released; the other way round, the block could
            // arrive before or after the step and the gap would be uncertain. After the fifteenth
            // release the server closes the connection, which ends the body.
            Step(0.9);
            next.Release();
        }
        Finish(request);

        Assert.Equal(WebFailure.None, request.Failure);
        Assert.Equal(15 * 4096, request.Bytes.Length);
    }

    /// <summary>
    /// Takes the length of the request body from its headers: "Content-Length: 42" leaves " 42",
    /// whose leading space int.Parse accepts. Single throws if the header is missing or repeated,
    /// and a length beyond int overflows.
    /// </summary>
    private static int ContentLength(ScriptedRequest request)
    {
        var line = request.Head.Split("\r\n").Single(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        return int.Parse(line["Content-Length:".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void UploadThatNobodyReadsTimesOut()
    {
        var unblock = new TaskCompletionSource();
        // The handler reads nothing and waits, so the upload can advance only as far as the
        // buffers allow.
        using var server = new ScriptedHttpServer(_ => unblock.Task);
        using var web = Client(stallSeconds: 1);
        try
        {
            // The socket buffers take what they can; then nothing moves, and a limit of virtual
            // time later the upload ends.
            var request = Finish(web.PostMultipart(server.BaseAddress + "/", [], new FormFile("file", "a.flz", new byte[32 * 1024 * 1024])),
                whileRunning: () => Step(1));

            Assert.Equal(WebFailure.TimedOut, request.Failure);
            // How much the socket buffers swallow differs between machines, so any progress short
            // of complete is accepted.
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
        const int Megabyte = 1024 * 1024;
        // Each release lets the server read about one megabyte, which makes the test the one that
        // sets the pace.
        using var readMore = new SemaphoreSlim(0);
        // Written on the server's thread and read on the test's, hence the Interlocked calls.
        long bodyBytes = 0;
        using var server = new ScriptedHttpServer(async request =>
        {
            var length = ContentLength(request);
            var buffer = new byte[64 * 1024];
            long read = 0;
            while (read < length)
            {
                // A megabyte each time the test lets it: the upload moves only as fast as virtual time.
                await readMore.WaitAsync();
                for (long chunk = 0; chunk < Megabyte && read < length;)
                {
                    // Asks for no more than the rest of the body, as a read beyond it would wait
                    // for bytes the client does not send.
                    var n = await request.Read(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - read)));
                    // Zero means the client closed the connection; setting read to the full length
                    // ends the outer loop too.
                    if (n == 0)
                    {
                        read = length;
                        break;
                    }
                    read += n;
                    chunk += n;
                    Interlocked.Exchange(ref bodyBytes, read);
                }
            }
            await request.Write(Ok + "Content-Length: 7\r\n\r\nSuccess");
        });
        using var web = Client(stallSeconds: 1);
        var fields = new List<KeyValuePair<string, string>> { new("userID", "MTc=") };
        const int Size = 32 * Megabyte;

        var request = web.PostMultipart(server.BaseAddress + "/", fields, new FormFile("file", "17_Solvenna_App_Export.flz", new byte[Size]));
        float? midway = null;
        long taken = 0;
        // The server takes a megabyte at a time. Whenever the client has sent more since the last
        // look, 0.9 of the limit passes: the upload outlives the limit because it keeps moving.
        // (The socket buffers decide when the client may send again, so some looks find nothing
        // new, and then no time passes.) Once all is sent, the rest waits in the buffers.
        var seen = request.UploadProgress;
        while (!request.IsDone && request.UploadProgress < 1f)
        {
            taken += Megabyte;
            readMore.Release();
            // Waits until the server has used up this release. The body may end short of the next
            // full megabyte, and then a finished request ends the wait.
            RunUntil(() => Interlocked.Read(ref bodyBytes) >= taken || request.IsDone);
            _scheduler.RunDue();
            if (request.UploadProgress > seen)
            {
                seen = request.UploadProgress;
                Step(0.9);
            }
            // Sampled once, when the server has read half the file. The client is ahead by
            // whatever the buffers hold, so the check further down allows a wide range.
            if (midway is null && Interlocked.Read(ref bodyBytes) >= Size / 2)
            {
                midway = request.UploadProgress;
            }
        }
        // The body is slightly over 32 megabytes and needs at most 33 releases in all, so 64 let
        // the server read to the end without further pacing.
        readMore.Release(64);
        Finish(request);

        // One step gives 0.9 and two give 1.8, so this demands at least two, which together exceed
        // the stall limit of 1.
        Assert.True(_clock.RealTime > 1.5, $"The upload took {_clock.RealTime} s of virtual time");
        Assert.InRange(midway ?? 0f, 0.25f, 0.99f);
        Assert.Equal((WebFailure.None, "Success", 1f), (request.Failure, request.Text, request.UploadProgress));
        // The body also holds the form field and the multipart framing, so it must be longer than
        // the file alone.
        Assert.True(Interlocked.Read(ref bodyBytes) > Size);
    }

    /// <summary>
    /// The number says how the file differs from the length given to the upload. At -1000 the
    /// upload claims 3,146,728 bytes and the file has 3,145,728, as if it had shrunk; at 1000 it
    /// claims 3,144,728, as if it had grown.
    /// </summary>
    [Theory]
    [InlineData(0, WebFailure.None)]
    [InlineData(-1000, WebFailure.ConnectionFailed)]
    [InlineData(1000, WebFailure.ConnectionFailed)]
    public void AFileFieldIsSentFromItsFileAndOneThatChangedLengthFailsTheUpload(int changedBy, WebFailure expected)
    {
        // Three megabytes of numbers: every slice of the file is told apart from the others.
        var content = Enumerable.Range(0, 3 * 1024 * 1024).Select(i => (byte)(i * 7 % 251)).ToArray();
        var path = _data.File("archive.flz");
        File.WriteAllBytes(path, content);
        var received = new List<byte>();
        using var server = new ScriptedHttpServer(async request =>
        {
            var length = ContentLength(request);
            var buffer = new byte[64 * 1024];
            int n;
            // When the client breaks off the upload, Read returns zero and the loop ends short of
            // the declared length.
            while (received.Count < length && (n = await request.Read(buffer)) > 0)
            {
                received.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            await request.Write(Ok + "Content-Length: 7\r\n\r\nSuccess");
        });
        using var web = Client();
        // The length measured before the file changed (grown or shrunk afterwards).
        var file = FormFile.FromFile("file", "17_Solvenna_App_Export.flz", path, content.Length - changedBy);

        var request = Finish(web.PostMultipart(server.BaseAddress + "/", [new("userID", "MTc=")], file));

        Assert.Equal(expected, request.Failure);
        if (expected == WebFailure.None)
        {
            var body = received.ToArray();
            var at = body.AsSpan().IndexOf(content.AsSpan(0, 64));
            // Zero would be wrong as well as -1, because the part's own headers come before the
            // file's bytes.
            Assert.True(at > 0, "the file's bytes are not in the body");
            Assert.True(body.AsSpan(at, content.Length).SequenceEqual(content));
            // What follows the file is the closing boundary, which in multipart ends with two
            // dashes and a line break.
            Assert.EndsWith("--\r\n", System.Text.Encoding.ASCII.GetString(body, at + content.Length, body.Length - at - content.Length));
            Assert.Equal(1f, request.UploadProgress);
        }
    }

    /// <summary>
    /// The last column counts the requests the first server must see: one if the redirect is
    /// refused, two if it is followed once, and in the loop the first plus MaxRedirects. The ports
    /// are known only at run time, so {port} and {other} are filled in when the server replies. A
    /// different host name counts as elsewhere even with the same port.
    /// </summary>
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
        // Would answer happily if asked, so its request count of zero shows that the client did
        // not even try the other address.
        using var other = new ScriptedHttpServer(request => request.Write(Ok + "Content-Length: 5\r\n\r\nother"));
        // The handler needs its own server's port, and a variable cannot be used in its own
        // initializer. The handler runs when a request arrives, by which time self is set.
        ScriptedHttpServer? self = null;
        // Any target but /final gets the redirect, so a Location of /start leads back to itself
        // without end.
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
