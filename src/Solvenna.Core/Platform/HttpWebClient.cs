using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Platform;

/// <summary>
/// The web client over real HTTP. Bodies are sent with a Content-Length (never chunked); a
/// request fails when no byte arrives for <see cref="StallTimeout"/>, when the body does not
/// match its Content-Length, or when a redirect leads to another host. Completions are posted
/// to the UI thread.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly Scheduler _scheduler;
    private readonly HttpClient _http;
    private readonly Func<Task>? _ready;

    /// <param name="scheduler">Where completions are posted.</param>
    /// <param name="ready">Awaited before each request is sent (the embedded service may still be starting).</param>
    public HttpWebClient(Scheduler scheduler, Func<Task>? ready = null)
    {
        _scheduler = scheduler;
        _ready = ready;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = StallTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long a request may go without receiving a byte.</summary>
    public static TimeSpan StallTimeout { get; } = TimeSpan.FromSeconds(30);

    private const int MaxRedirects = 5;

    public IWebRequest Get(string address) => Send(() => new HttpRequestMessage(HttpMethod.Get, address));

    public IWebRequest PostForm(string address, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, address) { Content = FormBody(fields) });

    public IWebRequest PostMultipart(string address, IReadOnlyList<KeyValuePair<string, string>> fields, FormFile file) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, address) { Content = MultipartBody(fields, file) });

    private static ByteArrayContent FormBody(IReadOnlyList<KeyValuePair<string, string>> fields)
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
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(sb.ToString()));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }

    private static ByteArrayContent MultipartBody(IReadOnlyList<KeyValuePair<string, string>> fields, FormFile file)
    {
        // Built as one buffer so the body goes out with a Content-Length, never chunked.
        var boundary = "----solvenna" + Guid.NewGuid().ToString("N");
        using var ms = new MemoryStream();
        void Write(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            ms.Write(b, 0, b.Length);
        }
        foreach (var (k, v) in fields)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{k}\"\r\n\r\n{v}\r\n");
        }
        Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{file.FieldName}\"; filename=\"{file.FileName}\"\r\nContent-Type: application/octet-stream\r\n\r\n");
        ms.Write(file.Content, 0, file.Content.Length);
        Write($"\r\n--{boundary}--\r\n");
        var content = new ByteArrayContent(ms.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/form-data; boundary={boundary}");
        return content;
    }

    private WebRequest Send(Func<HttpRequestMessage> build)
    {
        var request = new WebRequest();
        _scheduler.BeginWork();
        Offload.Start(() => Run(request, build));
        return request;
    }

    private async Task Run(WebRequest request, Func<HttpRequestMessage> build)
    {
        string? error = null;
        var status = 0;
        byte[] body = Array.Empty<byte>();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            if (_ready is not null)
            {
                await _ready().ConfigureAwait(false);
            }
            var message = build();
            var originalHost = message.RequestUri?.Host;
            if (message.Content is { } content)
            {
                var length = content.Headers.ContentLength ?? 0;
                request.UploadTotal = length;
            }
            HttpResponseMessage response;
            var redirects = 0;
            while (true)
            {
                using var stall = new CancellationTokenSource(StallTimeout);
                response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                request.UploadDone = true;
                var code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location is { } location && message.Method == HttpMethod.Get)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(message.RequestUri!, location);
                    response.Dispose();
                    if (!string.Equals(next.Host, originalHost, StringComparison.OrdinalIgnoreCase) || ++redirects > MaxRedirects)
                    {
                        throw new HttpRequestException("Redirected to another host");
                    }
                    message = new HttpRequestMessage(HttpMethod.Get, next);
                    continue;
                }
                break;
            }
            using (response)
            {
                status = (int)response.StatusCode;
                foreach (var h in response.Headers)
                {
                    headers[h.Key] = string.Join(",", h.Value);
                }
                foreach (var h in response.Content.Headers)
                {
                    headers[h.Key] = string.Join(",", h.Value);
                }
                var expected = response.Content.Headers.ContentLength;
                request.ResponseHeaders = headers;
                request.ExpectedLength = expected ?? -1;
                body = await ReadBody(response, request, expected).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
                }
            }
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            error = e is HttpRequestException { InnerException: { } inner } ? inner.Message : e.Message;
            if (string.IsNullOrEmpty(error))
            {
                error = "Cannot connect to destination host";
            }
        }
        _scheduler.Post(() =>
        {
            request.Complete(status, error, body, headers);
            _scheduler.EndWork();
        });
    }

    private static async Task<byte[]> ReadBody(HttpResponseMessage response, WebRequest request, long? expected)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = expected is > 0 and < int.MaxValue ? new MemoryStream((int)expected.Value) : new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            using var stall = new CancellationTokenSource(StallTimeout);
            var n = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            buffer.Write(chunk, 0, n);
            request.AddReceived(n);
            if (expected is { } max && buffer.Length > max)
            {
                throw new IOException("The body is longer than its Content-Length");
            }
        }
        if (expected is { } e && buffer.Length != e)
        {
            throw new IOException("The body is shorter than its Content-Length");
        }
        return buffer.ToArray();
    }

    public void Dispose() => _http.Dispose();

    private sealed class WebRequest : IWebRequest
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long _received;
        private byte[] _bytes = Array.Empty<byte>();
        private string? _text;

        public bool IsDone { get; private set; }

        public string? Error { get; private set; }

        public int StatusCode { get; private set; }

        public IReadOnlyDictionary<string, string>? ResponseHeaders { get; set; }

        public long ExpectedLength { get; set; } = -1;

        public long UploadTotal { get; set; }

        public bool UploadDone { get; set; }

        public string? GetResponseHeader(string name) =>
            ResponseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

        public byte[] Bytes => _bytes;

        public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

        public long BytesReceived => Interlocked.Read(ref _received);

        public float UploadProgress => UploadDone || UploadTotal == 0 ? (IsDone || UploadDone ? 1f : 0f) : 0f;

        public float DownloadProgress => IsDone ? 1f : ExpectedLength > 0 ? Math.Min(1f, BytesReceived / (float)ExpectedLength) : 0f;

        public Task Completion => _done.Task;

        public void AddReceived(int n) => Interlocked.Add(ref _received, n);

        public void Complete(int status, string? error, byte[] body, IReadOnlyDictionary<string, string> headers)
        {
            StatusCode = status;
            Error = error;
            _bytes = body;
            ResponseHeaders = headers;
            IsDone = true;
            _done.TrySetResult();
        }
    }
}
