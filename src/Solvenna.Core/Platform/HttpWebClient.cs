using System.Buffers;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Platform;

/// <summary>
/// The web client over real HTTP. Bodies are sent with a Content-Length (never chunked) and counted
/// as they leave; reply bodies go into memory up to their limit or stream into a temporary file. A
/// transfer fails when fewer than 1024 bytes moved either way within the stall limit (kept on the
/// scheduler's clock, see <see cref="StallWatch"/>), when a body does not match its Content-Length,
/// or when a redirect leaves the scheme, host and port asked for. A download of a kind
/// (<see cref="DownloadLimits"/>) also ends at its size cap as the bytes arrive, at its deadline
/// and when it arrives slower than its slowest rate. Failures reach callers as a few short texts;
/// the raw cause goes to the debug log. Requests are made on the UI thread and their completions
/// are posted back to it.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Redirects followed before a request fails with "Too many redirects".</summary>
    public const int MaxRedirects = 5;

    /// <summary>The stall limit of the app.</summary>
    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(30);

    private const int ChunkSize = 64 * 1024;

    private readonly Scheduler _scheduler;
    private readonly HttpClient _http;
    private readonly Func<Task>? _ready;
    private readonly ILogger? _log;
    private readonly IFileSystem _files;

    /// <param name="scheduler">Where completions are posted.</param>
    /// <param name="ready">Awaited before each request is sent (the embedded service may still be starting).</param>
    /// <param name="stallLimit">How long a transfer may move fewer than 1024 bytes; 30 s unless given.</param>
    /// <param name="log">Where the raw cause of a failure is written.</param>
    /// <param name="files">Where bodies kept in a file are written; the device's own files unless given.</param>
    public HttpWebClient(Scheduler scheduler, Func<Task>? ready = null, TimeSpan? stallLimit = null, ILogger? log = null, IFileSystem? files = null)
    {
        _files = files ?? LocalFileSystem.Instance;
        _scheduler = scheduler;
        _ready = ready;
        _log = log;
        StallLimit = stallLimit ?? DefaultStallLimit;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long a transfer may go with fewer than 1024 bytes moving in either direction.</summary>
    public TimeSpan StallLimit { get; }

    public IWebRequest Get(string address, ReplyBody? body = null) =>
        Send(body, 0, () => new HttpRequestMessage(HttpMethod.Get, address));

    public IWebRequest PostForm(string address, IReadOnlyList<KeyValuePair<string, string>> fields, ReplyBody? body = null)
    {
        var form = FormBody(fields);
        return Send(body, form.Length, () => new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new UploadBody("application/x-www-form-urlencoded", form),
        });
    }

    public IWebRequest PostMultipart(string address, IReadOnlyList<KeyValuePair<string, string>> fields, FormFile file, ReplyBody? body = null)
    {
        var boundary = "----solvenna" + Guid.NewGuid().ToString("N");
        var head = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            head.Append(CultureInfo.InvariantCulture, $"--{boundary}\r\nContent-Disposition: form-data; name=\"{k}\"\r\n\r\n{v}\r\n");
        }
        head.Append(CultureInfo.InvariantCulture, $"--{boundary}\r\nContent-Disposition: form-data; name=\"{file.FieldName}\"; filename=\"{file.FileName}\"\r\nContent-Type: application/octet-stream\r\n\r\n");
        var content = file.SourcePath is { } source
            ? new UploadPart(default, () => _files.OpenRead(source), file.Length)
            : new UploadPart(file.Content);
        var parts = new[] { new UploadPart(Encoding.UTF8.GetBytes(head.ToString())), content, new UploadPart(Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n")) };
        // The archive is sent from where it is (in memory or on the disk), not copied into one buffer with the fields.
        return Send(body, parts.Sum(p => (long)p.Length), () => new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new UploadBody($"multipart/form-data; boundary={boundary}", parts),
        });
    }

    private static byte[] FormBody(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private WebClientRequest Send(ReplyBody? body, long uploadLength, Func<HttpRequestMessage> build)
    {
        var request = new WebClientRequest(_files) { UploadTotal = uploadLength };
        _scheduler.BeginWork();
        // Made here, on the UI thread, where the watch keeps its deadline.
        var watch = new StallWatch(_scheduler, StallLimit, (body ?? ReplyBody.Text).Download);
        Offload.Start(() => Run(request, body ?? ReplyBody.Text, build, watch));
        return request;
    }

    private async Task Run(WebClientRequest request, ReplyBody body, Func<HttpRequestMessage> build, StallWatch watch)
    {
        var status = 0;
        var failure = WebFailure.None;
        var bytes = Array.Empty<byte>();
        string? file = null;
        var headersArrived = false;
        try
        {
            if (_ready is not null)
            {
                await _ready().ConfigureAwait(false);
            }
            // The stall clock starts with the transfer, not while the embedded service starts.
            watch.Start();
            using var response = await SendFollowingRedirects(build(), request, watch).ConfigureAwait(false);
            headersArrived = true;
            watch.BodyStarted();
            status = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
            {
                headers[h.Key] = string.Join(",", h.Value);
            }
            var expected = response.Content.Headers.ContentLength;
            request.HeadersArrived(headers, expected ?? -1);
            if (!response.IsSuccessStatusCode)
            {
                // The service words its refusals for people: the body comes along with the status.
                failure = WebFailure.ServerError;
                bytes = await ErrorBody(response, request, watch, expected).ConfigureAwait(false);
            }
            else if (body.Folder is { } folder)
            {
                file = await ReadToFile(_files, response, request, watch, expected, folder, body.Limit).ConfigureAwait(false);
            }
            else
            {
                bytes = await ReadToMemory(response, request, watch, expected, body.Limit).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends and says so: a worker that died silently would
            // leave its caller waiting for ever.
            // A download stopped at its deadline or for its rate was too slow, whatever the
            // cancelled read threw.
            failure = e is not BodyTooLargeException && watch is { TooSlow: true } ? WebFailure.TooSlow : Classify(e, headersArrived);
            _log?.LogInformation("A web request failed ({Failure}): {Cause}", failure, Cause(e));
        }
        watch.Dispose();
        if (failure == WebFailure.ServerError)
        {
            _log?.LogInformation("A web request was answered with status {Status}", status);
        }
        _scheduler.Post(() =>
        {
            request.Complete(status, failure, bytes, file);
            _scheduler.EndWork();
        });
    }

    private async Task<HttpResponseMessage> SendFollowingRedirects(HttpRequestMessage message, WebClientRequest request, StallWatch watch)
    {
        var origin = message.RequestUri ?? throw new InvalidOperationException("The request has no address.");
        if (message.Content is UploadBody upload)
        {
            upload.Sent = n =>
            {
                // Counted by the watch first: whoever sees the bytes sent, the watch has seen them.
                watch.Moved(n);
                request.AddSent(n);
            };
        }
        for (var redirects = 0; ; redirects++)
        {
            var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is < 300 or >= 400 || response.Headers.Location is not { } location || message.Method != HttpMethod.Get)
            {
                return response;
            }
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(message.RequestUri!, location);
            // Only the origin asked for: another port, or https turned into http, is another server.
            if (!SameOrigin(next, origin))
            {
                throw new RedirectException(WebFailure.RedirectedElsewhere);
            }
            if (redirects == MaxRedirects)
            {
                throw new RedirectException(WebFailure.TooManyRedirects);
            }
            message.Dispose();
            message = new HttpRequestMessage(HttpMethod.Get, next);
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) &&
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) &&
        a.Port == b.Port;

    private static async Task<byte[]> ReadToMemory(HttpResponseMessage response, WebClientRequest request, StallWatch watch, long? expected, long limit)
    {
        if (expected > limit)
        {
            throw new BodyTooLargeException();
        }
        await using var stream = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream((int)Math.Min(expected ?? 0, limit));
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), watch.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                Received(request, watch, n);
                if (buffer.Length + n > limit)
                {
                    throw new BodyTooLargeException();
                }
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        CheckLength(buffer.Length, expected);
        return buffer.ToArray();
    }

    // An error reply longer than a text reply may be is not read further: the status is still
    // known, and no refusal worth showing is that long.
    private static async Task<byte[]> ErrorBody(HttpResponseMessage response, WebClientRequest request, StallWatch watch, long? expected)
    {
        try
        {
            return await ReadToMemory(response, request, watch, expected, ReplyBody.TextLimit).ConfigureAwait(false);
        }
        catch (BodyTooLargeException)
        {
            return Array.Empty<byte>();
        }
    }

    private static async Task<string> ReadToFile(IFileSystem files, HttpResponseMessage response, WebClientRequest request, StallWatch watch, long? expected, string folder, long limit)
    {
        if (expected > limit)
        {
            throw new BodyTooLargeException();
        }
        string file;
        Stream output;
        try
        {
            files.EnsureDirectory(folder);
            file = Path.Combine(folder, ".download-" + Guid.NewGuid().ToString("N") + ".part");
            output = files.CreateNew(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new NotStoredException(e);
        }
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            await using (var stream = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false))
            {
                long length = 0;
                while (true)
                {
                    var n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), watch.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }
                    Received(request, watch, n);
                    length += n;
                    if (length > limit)
                    {
                        throw new BodyTooLargeException();
                    }
                    Write(output, chunk.AsSpan(0, n));
                }
                CheckLength(length, expected);
            }
            // On disk before anyone moves it over a good file.
            Store(() => files.Flush(output));
            output.Dispose();
            return file;
        }
        catch
        {
            output.Dispose();
            files.DeleteIfPresent(file);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // Written synchronously on the worker: no allocation per chunk, and the next read waits for it.
    private static void Write(Stream output, ReadOnlySpan<byte> bytes)
    {
        try
        {
            output.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NotStoredException(e);
        }
    }

    private static void Store(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NotStoredException(e);
        }
    }

    private static void Received(WebClientRequest request, StallWatch watch, int n)
    {
        // Counted by the watch first: whoever sees the bytes received sees them counted.
        watch.Moved(n);
        request.AddReceived(n);
    }

    private static void CheckLength(long length, long? expected)
    {
        if (expected is { } e && length != e)
        {
            throw new IOException(length < e ? "The body is shorter than its Content-Length" : "The body is longer than its Content-Length");
        }
    }

    /// <summary>The kind of failure an exception stands for.</summary>
    private static WebFailure Classify(Exception e, bool headersArrived) => e switch
    {
        RedirectException r => r.Kind,
        BodyTooLargeException => WebFailure.TooLarge,
        NotStoredException => WebFailure.NotStored,
        OperationCanceledException => WebFailure.TimedOut,
        HttpRequestException { InnerException: OperationCanceledException or TimeoutException } => WebFailure.TimedOut,
        HttpRequestException or IOException => headersArrived ? WebFailure.Interrupted : WebFailure.ConnectionFailed,
        _ => WebFailure.ConnectionFailed,
    };

    // The exception's own words and those of its causes, for the debug log. The address is never
    // in them (it carries the access key); a message that quotes one is left out.
    private static string Cause(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
        {
            parts.Add(x.Message.Contains("getKey", StringComparison.Ordinal) ? x.GetType().Name : x.Message);
        }
        return string.Join(" <- ", parts);
    }

    public void Dispose() => _http.Dispose();

    private sealed class RedirectException(WebFailure kind) : Exception(kind.ToString())
    {
        public WebFailure Kind { get; } = kind;
    }

    private sealed class BodyTooLargeException() : Exception("The body is longer than its limit");

    private sealed class NotStoredException(Exception inner) : Exception("The body could not be written", inner);
}
