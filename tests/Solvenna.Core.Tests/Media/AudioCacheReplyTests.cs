/*
 * Drives the audio cache with raw HTTP replies written by hand, to pin down progress figures,
 * broken replies, bodies that are not audio, the size cap, streaming to disk and the download
 * address. Each test starts a ScriptedHttpServer whose handler answers the downloadAudio request
 * and, apart from the address test, which only records targets, gives other requests a 404. A
 * CacheScene pointed at that server then runs a preview or editor fetch, and the test compares the
 * message, the outcome and the files left in the cache folder. Where timing matters,
 * TaskCompletionSource gates hold the server back until the test has looked at the state in
 * between.
 */
using System.Globalization;
using Solvenna.Core.Media;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Media;

/// <summary>Replies the real service never gives, from a scripted loopback server.</summary>
public sealed class AudioCacheReplyTests
{
    private const string Key = "ScriptedKey0123456789012345678901234567890123456";

    /// <summary>
    /// Sizes are cut down to whole KB, not rounded: 600000 / 1024 is 585.9 and shows 585, 300000
    /// gives 292 and the assumed 562754 gives 549. With a length the ratio is 300000 / 600000 =
    /// 0.5; without one, 600000 / 562754 is above 1 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(true, "585 KB", "292 KB", 0.5f)]
    [InlineData(false, "549 KB", "585 KB", 1f)] // larger than the assumed 562754 bytes: the bar stays full
    public void ProgressShowsContentLengthOrTheAssumedTotal(bool withLength, string total, string halfway, float ratio)
    {
        // 299978 samples of 2 bytes make 599956, and the 44-byte WAV header brings that to 600000,
        // which must match the Content-Length written below.
        var body = TestAudio.Wav(299978); // 600000 bytes
        // Three gates stop the server after the headers, after the first part and before the end,
        // so each progress state holds still while it is checked.
        var headersSent = new TaskCompletionSource();
        var sendPart = new TaskCompletionSource();
        var finish = new TaskCompletionSource();
        using var http = new ScriptedHttpServer(async request =>
        {
            if (!request.Target.Contains("getFunc=downloadAudio", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            await request.Write("HTTP/1.1 200 OK\r\nConnection: close\r\n" + (withLength ? "Content-Length: 600000\r\n" : string.Empty) + "\r\n");
            headersSent.TrySetResult();
            await sendPart.Task;
            // Without a length the whole body goes out now and the later write is empty; the
            // finish gate then only delays the close that marks the end of the reply.
            var part = withLength ? 300000 : body.Length;
            await request.Write(body[..part]);
            await finish.Task;
            await request.Write(body[part..]);
        });
        using var scene = new CacheScene(http.BaseAddress, Key);

        scene.Probe.Fetch(scene.Preview("audio/previews/p.wav", "p.wav"));
        Assert.True(scene.Progress.ActiveSelf);
        // The total must appear from the headers alone, as no body byte is sent until sendPart is
        // set.
        Assert.True(scene.FramesUntil(() => headersSent.Task.IsCompleted && scene.SizeTotal == total));
        Assert.Equal("0 B", scene.SizeReceived);
        Assert.Equal(0f, scene.Ratio);

        sendPart.SetResult();
        Assert.True(scene.FramesUntil(() => scene.SizeReceived == halfway));
        Assert.Equal(total, scene.SizeTotal);
        Assert.Equal(ratio, scene.Ratio, 3);

        finish.SetResult();
        Assert.True(scene.Host.RunUntil(() => scene.Probe.Completions > 0, 20));
        Assert.Equal(299978, scene.Source.Clip!.Samples);
        Assert.Equal(body, File.ReadAllBytes(scene.File("Demo/p.wav")));
    }

    /// <summary>
    /// Complete raw replies, sent as they stand except that {port} becomes the scripted server's
    /// own port. The short body promises 100000 bytes and delivers 12.
    /// </summary>
    public static TheoryData<string, string> BrokenReplies => new()
    {
        { "error status", "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!" },
        { "body shorter than its length", "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\nRIFF....WAVE" },
        { "redirect to another host", "HTTP/1.1 302 Found\r\nLocation: http://localhost:{port}/elsewhere.wav\r\nContent-Length: 0\r\nConnection: close\r\n\r\n" },
        { "not a reply", "SSH-2.0-OpenSSH\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void BrokenReplyIsARequestErrorWithNothingWrittenAndNoRetry(string what, string reply)
    {
        _ = what;
        var downloads = 0;
        // The handler needs the port, which exists only once the server is built. It reads this
        // variable when a request arrives, and by then it has been assigned.
        ScriptedHttpServer? server = null;
        using var http = server = new ScriptedHttpServer(async request =>
        {
            if (!request.Target.Contains("getFunc=downloadAudio", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            Interlocked.Increment(ref downloads);
            await request.Write(reply.Replace("{port}", server!.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        });
        using var scene = new CacheScene(http.BaseAddress, Key);
        var cached = TestAudio.Wav(5);
        // This copy does not spare the request, as the count of one download below shows, and it
        // must survive the failure byte for byte.
        scene.PutCached("Demo/b.wav", cached);

        scene.RunFetch(scene.Preview("audio/previews/b.wav", "b.wav"));
        // Keeps the host running after the fetch has ended, so that a late retry would still reach
        // the download counter.
        scene.Host.Run(2);

        Assert.Equal(AudioFetches.PreviewError, scene.Message.Text);
        Assert.Equal(1, Volatile.Read(ref downloads));
        Assert.Equal(cached, File.ReadAllBytes(scene.File("Demo/b.wav")));
        // Listing the whole folder also catches a partial download left beside the cached file.
        Assert.Equal([scene.File("Demo/b.wav")], Directory.GetFiles(scene.File("Demo")));
        Assert.Null(scene.Source.Clip);
    }

    /// <summary>
    /// Each body arrives complete with a correct Content-Length, so a failure comes from the
    /// content and not from the transfer. The WAV case keeps 30 of the 44 header bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> NotAudio => new()
    {
        { "an empty body", [], "deep-ocean.mp3" },
        { "a web page", System.Text.Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Service Unavailable</body></html>"), "deep-ocean.mp3" },
        { "8.8 KB of the letter A", System.Text.Encoding.ASCII.GetBytes(new string('A', 8800)), "evening-drift.ogg" },
        { "a WAV cut inside its header", TestAudio.Wav(2000)[..30], "quiet-garden.wav" },
        { "an Ogg cut after its first page", OggHead(), "evening-drift.ogg" },
    };

    // The first page of an Ogg Vorbis stream and nothing after it: no sound at all.
    private static byte[] OggHead()
    {
        // The Ogg page header takes 28 bytes here: 27 fixed ones and a one-entry segment table.
        // The Vorbis packet starts at 28 with its type, name and version, which puts the channel
        // count at 39 and the sample rate at 40.
        var bytes = new byte[200];
        "OggS\0\u0002"u8.CopyTo(bytes);
        "\u0001vorbis\0\0\0\0\u0002"u8.CopyTo(bytes.AsSpan(28));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 44100);
        return bytes;
    }

    // The editor's refresh keeps the bytes without playing them: they must be audio all the same,
    // and the cached copy that plays stays.
    [Theory]
    [MemberData(nameof(NotAudio))]
    public void ADownloadThatIsNotAudioIsNeverKeptInTheCache(string what, byte[] body, string name)
    {
        using var http = new ScriptedHttpServer(async request =>
        {
            if (!request.Target.Contains("getFunc=downloadAudio", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            await request.Write("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: " + body.Length + "\r\n\r\n");
            await request.Write(body);
        });
        using var scene = new CacheScene(http.BaseAddress, Key);
        var cached = TestAudio.Wav(500);
        scene.PutCached("Audios/" + name, cached);

        var outcome = scene.RunFetch(AudioFetches.Editor(AudioKind.Music, "audio/music/" + name, name, scene.Progress, scene.Message, null));

        Assert.True(outcome.Result == FetchResult.Failed, what + " was kept: " + outcome.Result);
        Assert.Equal(AudioFetches.EditorError, scene.Message.Text);
        Assert.Equal(cached, File.ReadAllBytes(scene.File("Audios/" + name)));
        // New EnumerationOptions skip hidden and system files by default; 0 turns that off, so a
        // hidden leftover would show up too.
        Assert.Equal([scene.File("Audios/" + name)], Directory.GetFiles(scene.File("Audios"), "*", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [Fact]
    public void ADownloadPastTheAudioCapSaysItWasTooLargeAndKeepsNothing()
    {
        using var http = new ScriptedHttpServer(async request =>
        {
            if (!request.Target.Contains("getFunc=downloadAudio", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            // The header claims one byte over the cap but only 64 KB follow, so the "too large"
            // message has to come from the declared length, not from counting received bytes.
            await request.Write("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: " + (Solvenna.Core.Platform.DownloadLimits.Audio.MaxBytes + 1) + "\r\n\r\n");
            await request.Write(new byte[65536]);
        });
        using var scene = new CacheScene(http.BaseAddress, Key);

        var outcome = scene.RunFetch(AudioFetches.Editor(AudioKind.Music, "audio/music/long.ogg", "long.ogg", scene.Progress, scene.Message, null));

        Assert.Equal(FetchResult.Failed, outcome.Result);
        Assert.Equal(Solvenna.Core.Platform.WebFailureText.DownloadTooLarge, scene.Message.Text);
        // GetFiles throws when the folder is missing, so this also needs the fetch to have made
        // Audios before it failed.
        Assert.Empty(Directory.GetFiles(scene.File("Audios"), "*", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [Fact]
    public void ThreeHundredMegabytesWithoutALengthStreamIntoTheCache()
    {
        const int chunks = 300 * 16; // 64 KB each
        var halfway = new TaskCompletionSource();
        // Builds any chunk from its index alone, so the stored file can be checked later without
        // keeping 300 MB in memory. Chunk 300, for example, is filled with 300 % 251 = 49 and
        // starts with 300 >> 8 = 1.
        static byte[] Chunk(int i)
        {
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)(i % 251));
            chunk[0] = (byte)(i >> 8);
            // Ogg Vorbis as far as the cache looks before keeping it: the first page with the
            // stream's rate, and a last page whose granule gives its length.
            if (i == 0)
            {
                "OggS\0\u0002"u8.CopyTo(chunk);
                "\u0001vorbis\0\0\0\0\u0002"u8.CopyTo(chunk.AsSpan(28));
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(40), 44100);
            }
            if (i == chunks - 1)
            {
                "OggS\0\u0004"u8.CopyTo(chunk.AsSpan(1000));
                // The granule position sits 6 bytes into a page, hence 1006 for the page at 1000.
                // 44100 * 1800 samples at 44100 per second give a length of 1800 seconds.
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(chunk.AsSpan(1006), 44100L * 1800);
            }
            return chunk;
        }
        using var http = new ScriptedHttpServer(async request =>
        {
            if (!request.Target.Contains("getFunc=downloadAudio", StringComparison.Ordinal))
            {
                await request.NotFound();
                return;
            }
            await request.Write("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
            for (var i = 0; i < chunks; i++)
            {
                // Stops after 2400 chunks, which is 150 MB. The test waits for only 140 MB on
                // disk, leaving 10 MB for bytes still in buffers on the way.
                if (i == chunks / 2)
                {
                    await halfway.Task;
                }
                await request.Write(Chunk(i));
            }
        });
        using var scene = new CacheScene(http.BaseAddress, Key);

        scene.Probe.Fetch(AudioFetches.Editor(AudioKind.Music, "audio/music/long.ogg", "long.ogg", scene.Progress, scene.Message, null));
        // Half of it sent: it is on disk already, not held in memory.
        Assert.True(scene.FramesUntil(() => Directory.GetFiles(scene.File("Audios"), "*", new EnumerationOptions { AttributesToSkip = 0 })
            .Any(f => new FileInfo(f).Length >= 140L * 1024 * 1024)));
        halfway.SetResult();
        Assert.True(scene.Host.RunUntil(() => scene.Probe.Completions > 0, 60), scene.Message.Text);

        var path = scene.File("Audios/long.ogg");
        Assert.Equal([path], Directory.GetFiles(scene.File("Audios")));
        using var stored = File.OpenRead(path);
        Assert.Equal(chunks * 64L * 1024, stored.Length);
        var read = new byte[64 * 1024];
        for (var i = 0; i < chunks; i++)
        {
            // Reads one chunk at a time, and ReadExactly throws if the file ends early, so a
            // mismatch names the first chunk that differs.
            stored.ReadExactly(read);
            Assert.True(read.AsSpan().SequenceEqual(Chunk(i)), $"chunk {i} differs");
        }
    }

    [Fact]
    public void DownloadAddressCarriesTheKeyAndCatalogueAddressInBase64()
    {
        var targets = new List<string>();
        using var http = new ScriptedHttpServer(async request =>
        {
            // The handler can run on another thread than the test, so both sides take the lock
            // around the list.
            lock (targets)
            {
                targets.Add(request.Target);
            }
            await request.NotFound();
        });
        using var scene = new CacheScene(http.BaseAddress, Key);

        // The 404 does not matter, as only the requested address is checked. The path goes into
        // Base64 with its space as it is, and its 22 bytes end in "==", which must reach the
        // server unescaped.
        scene.RunFetch(scene.Preview("audio/previews/a b.wav", "a b.wav"));

        lock (targets)
        {
            Assert.Contains(
                "/solvenna-mobile-app-functions/?getFunc=downloadAudio&getKey=" + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(Key)) +
                "&audio=" + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("audio/previews/a b.wav")),
                targets);
        }
    }
}
