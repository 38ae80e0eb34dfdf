using System.Text;

namespace Solvenna.Core.Platform;

/// <summary>
/// The request <see cref="HttpWebClient"/> hands out: counters the worker updates as bytes move,
/// and the outcome, set once on the UI thread.
/// </summary>
internal sealed class WebClientRequest(IFileSystem files) : IWebRequest
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _received;
    private long _sent;
    private int _headersArrived;
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;
    private string? _bodyFile;
    private bool _discard;
    private IReadOnlyDictionary<string, string>? _headers;

    public bool IsDone { get; private set; }

    public WebFailure Failure { get; private set; }

    public string? Error { get; private set; }

    public int StatusCode { get; private set; }

    public string? GetResponseHeader(string name) =>
        Volatile.Read(ref _headers) is { } h && h.TryGetValue(name, out var v) ? v : null;

    public byte[] Bytes => _bytes;

    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    public string? BodyFile => _bodyFile;

    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>Length of the request body; 0 for a GET.</summary>
    public long UploadTotal { get; init; }

    /// <summary>Declared length of the reply body, -1 when none was declared.</summary>
    public long ExpectedLength { get; private set; } = -1;

    // A failed upload keeps showing how far it got.
    public float UploadProgress =>
        Volatile.Read(ref _headersArrived) == 1 ? 1f
        : UploadTotal > 0 ? Math.Min(1f, Interlocked.Read(ref _sent) / (float)UploadTotal)
        : IsDone ? 1f : 0f;

    public float DownloadProgress => IsDone ? 1f : ExpectedLength > 0 ? Math.Min(1f, BytesReceived / (float)ExpectedLength) : 0f;

    public Task Completion => _done.Task;

    public void AddSent(int n) => Interlocked.Add(ref _sent, n);

    public void AddReceived(int n) => Interlocked.Add(ref _received, n);

    /// <summary>The reply's headers are here: the upload is over, the headers can be read.</summary>
    public void HeadersArrived(IReadOnlyDictionary<string, string> headers, long expectedLength)
    {
        ExpectedLength = expectedLength;
        Volatile.Write(ref _headers, headers);
        Volatile.Write(ref _headersArrived, 1);
    }

    public void MoveBodyTo(string path)
    {
        var file = _bodyFile ?? throw new InvalidOperationException("The request holds no body file.");
        files.Move(file, path, overwrite: true);
        _bodyFile = null;
    }

    public void DiscardBody()
    {
        if (!IsDone)
        {
            _discard = true;
            return;
        }
        // Left for the folder's owner when it cannot go: it has a hidden name that nothing reads.
        files.DeleteIfPresent(_bodyFile);
        _bodyFile = null;
    }

    /// <summary>Sets the outcome; runs on the UI thread.</summary>
    public void Complete(int status, WebFailure failure, byte[] body, string? bodyFile)
    {
        StatusCode = status;
        Failure = failure;
        Error = WebFailureText.Of(failure, status);
        _bytes = body;
        _bodyFile = bodyFile;
        IsDone = true;
        if (_discard)
        {
            DiscardBody();
        }
        _done.TrySetResult();
    }
}
