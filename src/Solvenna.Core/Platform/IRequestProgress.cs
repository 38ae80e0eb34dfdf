namespace Solvenna.Core.Platform;

/// <summary>What a running clip request and a running web request both tell while they run and once they end.</summary>
public interface IRequestProgress
{
    bool IsDone { get; }

    /// <summary>Bytes received so far (may be read while the request runs).</summary>
    long BytesReceived { get; }

    /// <summary>A response header such as "Content-Length", or unset.</summary>
    string? GetResponseHeader(string name);

    /// <summary>
    /// The short text of how the request failed (for a web request, of its <c>Failure</c>:
    /// "Connection failed", "Server error 429" …); unset on success and while it runs.
    /// </summary>
    string? Error { get; }
}
