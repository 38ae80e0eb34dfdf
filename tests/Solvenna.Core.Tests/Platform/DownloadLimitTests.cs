/*
 * Runs HttpWebClient against a loopback server and checks when a download or call is stopped, with
 * which failure, and what stays on disk. The test thread feeds byte counts through a channel to
 * the server's handler, which writes that many zero bytes. Two kinds of time are in play: sockets
 * need real time, which RunUntil and Settle give them, while limits are measured on the virtual
 * clock, which moves only in Step. So a test lets bytes arrive first and moves the clock
 * afterwards; the reverse order would make a fast sender look slow.
 */
using System.Threading.Channels;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

/// <summary>
/// Each kind of download held to its size cap as the bytes arrive, its deadline and its slowest
/// rate, against a loopback server that sends what the test says when the test says it, on
/// virtual time.
/// </summary>
public sealed class DownloadLimitTests : IDisposable
{
    private readonly RecordingLogs _logs = new();
    private readonly Scheduler _scheduler;
    private readonly TempDataDirectory _data = new();
    private readonly VirtualClock _clock = new();

    public DownloadLimitTests()
    {
        _scheduler = new Scheduler(_clock, _logs.CreateLogger("test"));
    }

    public void Dispose() => _data.Dispose();

    private const long MB = 1024 * 1024;

    // Bytes sent, then seconds of virtual time let pass; repeated.
    private static (int Bytes, double Seconds)[] Steps(int count, int bytes, double seconds) =>
        Enumerable.Repeat((bytes, seconds), count).ToArray();

    /// <summary>
    /// The last column bounds the bytes received by the moment of the stop. The trickle ends within
    /// its first 25 seconds, so 1100; 1900 bytes a second ends within 20 steps. The export sends
    /// 61,440 bytes per 20 seconds, about 3 KB/s, which passes the rate but meets its deadline by
    /// step 61, at 1220 seconds. Sixteen blocks of 65,536 are exactly 1 MB and are accepted; the
    /// seventeenth goes past the cap. A declared length over the cap is refused before any body
    /// byte.
    /// </summary>
    public static TheoryData<string, string, long?, (int Bytes, double Seconds)[], WebFailure, long> Downloads => new()
    {
        // what, kind, declared length, steps, failure, most bytes received
        { "a steady 4 KB/s for two minutes", "audio", null, Steps(120, 4096, 1), WebFailure.None, 120 * 4096 },
        { "the trickle: 1100 bytes every 25 s", "audio", null, Steps(8, 1100, 25), WebFailure.TooSlow, 1100 },
        { "just under the slowest rate", "audio", null, Steps(60, 1900, 1), WebFailure.TooSlow, 20 * 1900 },
        { "a pause shorter than the stall limit, then on", "video", null, [(50_000, 1), (0, 25), (200_000, 1)], WebFailure.None, 250_000 },
        { "fast enough, but never ending", "export", null, Steps(100, 61_440, 20), WebFailure.TooSlow, 61 * 61_440 },
        { "an audio length past its cap", "audio", 512 * MB + 1, [], WebFailure.TooLarge, 0 },
        { "a video length past its cap", "video", 512 * MB + 1, [], WebFailure.TooLarge, 0 },
        { "an archive without a length, past its cap as it arrives", "archive", null, Steps(40, 65_536, 0.1), WebFailure.TooLarge, MB + 65_536 },
        { "an archive within its cap", "archive", null, Steps(16, 65_536, 0.1), WebFailure.None, MB },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void EveryDownloadIsHeldToItsKindsCapDeadlineAndSlowestRate(string what, string kind, long? length, (int Bytes, double Seconds)[] steps, WebFailure failure, long most)
    {
        // The export gets 100 MB so that its 61 blocks, about 3.7 million bytes, stay far below
        // the cap and the deadline is what stops it. The plain archive has a cap of 1 MB, small
        // enough to pass in a few steps.
        var limits = kind switch
        {
            "audio" => DownloadLimits.Audio,
            "video" => DownloadLimits.Video,
            "export" => DownloadLimits.Archive(100 * MB),
            _ => DownloadLimits.Archive(MB),
        };
        var sends = Channel.CreateUnbounded<int>();
        using var server = new ScriptedHttpServer(async request =>
        {
            // Without a Content-Length the end of the body is marked by the connection closing, so
            // the client cannot know the size in advance and has to count as bytes arrive.
            await request.Write("HTTP/1.1 200 OK\r\nConnection: close\r\n" + (length is { } l ? "Content-Length: " + l + "\r\n" : string.Empty) + "\r\n");
            await foreach (var n in sends.Reader.ReadAllAsync())
            {
                await request.Write(new byte[n]);
            }
        });
        using var web = new HttpWebClient(_scheduler, log: _logs.CreateLogger("web"));
        var folder = _data.File("downloads");

        var request = web.Get(server.BaseAddress + "/file", ReplyBody.File(folder, limits));
        // The Connection header is sent in each reply, so its presence means the headers have
        // arrived. A request refused for its declared length may already be done by then.
        Assert.True(RunUntil(request, () => request.GetResponseHeader("Connection") is not null || request.IsDone), what + ": no headers");
        long sent = 0;
        foreach (var (bytes, seconds) in steps)
        {
            // Once the request has ended, further bytes would raise sent without being received.
            if (request.IsDone)
            {
                break;
            }
            sent += bytes;
            sends.Writer.TryWrite(bytes);
            // The bytes must be counted before the clock moves, or they would fall into a later
            // rate window. The result is not checked here, as a stop shows up in the failure
            // compared below.
            RunUntil(request, () => request.BytesReceived >= sent || request.IsDone);
            Step(seconds);
        }
        // Completing the channel ends the handler's loop and with it the reply, which lets a
        // download that broke no limit finish.
        sends.Writer.TryComplete();
        Assert.True(RunUntil(request, () => request.IsDone), what + ": the download never ended");

        Assert.Equal(failure, request.Failure);
        Assert.InRange(request.BytesReceived, 0, most);
        if (failure == WebFailure.None)
        {
            // A finished download has its body in BodyFile, with the full length sent. Discarding
            // it lets the check below expect an empty folder in both outcomes; that check clears
            // AttributesToSkip because new EnumerationOptions would pass over hidden files.
            Assert.Equal(sent, new FileInfo(request.BodyFile!).Length);
            request.DiscardBody();
        }
        // Nothing of a stopped download is left behind.
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder, "*", new EnumerationOptions { AttributesToSkip = 0 }) : []);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AServiceThatTakesADownloadAndNeverAnswersIsGivenUpInSecondsAndACallAtTheStallLimit(bool download)
    {
        using var hold = new CancellationTokenSource();
        using var server = new ScriptedHttpServer(async _ =>
        {
            // Reads the request and says nothing, for as long as the test runs.
            await Task.Delay(Timeout.Infinite, hold.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        });
        using var web = new HttpWebClient(_scheduler, log: _logs.CreateLogger("web"));
        var request = web.Get(server.BaseAddress + "/file", download ? ReplyBody.File(_data.File("downloads"), DownloadLimits.Audio) : null);
        // The clock may move only once the server has the request, so that the time is spent
        // waiting for an answer and not on connecting.
        Assert.True(RunUntil(request, () => server.Requests > 0));

        // Stops one second short of the answer limit, where nothing may have ended yet; the next
        // step of two seconds lands one second past it.
        Step(DownloadLimits.AnswerWithin.TotalSeconds - 1);
        Settle();
        Assert.False(request.IsDone);
        Step(2);
        if (download)
        {
            Assert.True(RunUntil(request, () => request.IsDone));
            Assert.Equal(WebFailure.TimedOut, request.Failure);
        }
        else
        {
            // A call's reply may take its time to be made: only the stall limit ends it.
            Step(HttpWebClient.DefaultStallLimit.TotalSeconds - DownloadLimits.AnswerWithin.TotalSeconds - 2);
            // With A for AnswerWithin and S for the stall limit, the steps add up to (A - 1) + 2 +
            // (S - A - 2) = S - 1, so a call must still be waiting here. The next step goes well
            // past S.
            Settle();
            Assert.False(request.IsDone);
            Step(HttpWebClient.DefaultStallLimit.TotalSeconds / 2);
            Assert.True(RunUntil(request, () => request.IsDone));
            Assert.Equal(WebFailure.TimedOut, request.Failure);
        }
        hold.Cancel();
    }

    [Theory]
    [InlineData(WebFailure.TooSlow, WebFailureText.DownloadTooSlow)]
    [InlineData(WebFailure.TooLarge, WebFailureText.DownloadTooLarge)]
    public void AnArchiveStoppedForItsRateOrSizeSaysSoRatherThanBlamingTheConnection(WebFailure failure, string message)
    {
        var sends = Channel.CreateUnbounded<int>();
        using var server = new ScriptedHttpServer(async request =>
        {
            await request.Write("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
            await foreach (var n in sends.Reader.ReadAllAsync())
            {
                await request.Write(new byte[n]);
            }
        });
        using var web = new HttpWebClient(_scheduler, log: _logs.CreateLogger("web"));
        var request = ServiceRequest.Post(web, server.BaseAddress + "/f/", "k", ServiceFunctions.ShareImport, ["1", "a@b.example", "f", "2", "Ann"],
            body: ReplyBody.File(_data.File("Share"), DownloadLimits.Archive(MB)));
        Assert.True(RunUntil(request, () => request.GetResponseHeader("Connection") is not null));
        // One byte over the 1 MB cap makes it too large; 1100 bytes followed by a whole rate
        // window of silence makes it too slow.
        sends.Writer.TryWrite(failure == WebFailure.TooLarge ? (int)MB + 1 : 1100);
        RunUntil(request, () => request.BytesReceived > 0);
        Step(DownloadLimits.RateWindow.TotalSeconds);
        sends.Writer.TryComplete();
        Assert.True(RunUntil(request, () => request.IsDone));
        var label = new Label { Text = "untouched" };

        // Reading a failed request gives no reply and puts the message in the label, whose
        // starting text shows that it was really replaced.
        var outcome = ServiceCall.Read(request, ServiceFunctions.ShareImport, _logs.CreateLogger("share"), label);

        Assert.Equal(failure, request.Failure);
        Assert.Null(outcome.Reply);
        Assert.Equal(message, label.Text);
    }

    // Moves virtual time on: the watch looks at its deadlines and rate windows on this thread, in RunDue.
    // Gives whatever the last step set off a moment to post back, and runs it.
    private void Settle()
    {
        // The wait is real time, since a completion comes from another thread. It makes the checks
        // that a request is not done yet mean something: a wrong early end has had the chance to
        // arrive.
        _scheduler.WaitForPost(TimeSpan.FromMilliseconds(200));
        _scheduler.RunDue();
    }

    private void Step(double seconds)
    {
        // The clock has to move before RunDue, which acts on what is due at the current virtual
        // time.
        _clock.Advance(seconds);
        _scheduler.RunDue();
    }

    // Runs the scheduler (completions are posted to this thread) until done holds; false after 20 s of real time.
    private bool RunUntil(IWebRequest request, Func<bool> done)
    {
        _ = request;
        // The limit is measured in real time because the virtual clock stands still in this loop;
        // measured on that clock, a request that hangs would never time out.
        var end = Environment.TickCount64 + 20_000;
        while (!done())
        {
            if (Environment.TickCount64 > end)
            {
                return false;
            }
            _scheduler.WaitForPost(TimeSpan.FromMilliseconds(5));
            _scheduler.RunDue();
        }
        return true;
    }
}
