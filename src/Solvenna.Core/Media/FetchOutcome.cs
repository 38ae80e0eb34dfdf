namespace Solvenna.Core.Media;

/// <summary>How a fetch ended.</summary>
public enum FetchResult
{
    /// <summary>The clip is in the fetch's audio source, or the file is in the cache (data request).</summary>
    HandedOver,

    /// <summary>A recording no larger than the fetch's minimum size; it holds no sound and was skipped.</summary>
    TooSmall,

    /// <summary>A recording that does not exist; recordings are never downloaded.</summary>
    Missing,

    /// <summary>The stored file name is refused by the name rule; nothing was fetched or written.</summary>
    Refused,

    /// <summary>The request failed, or the hand-over failed and the retries gave up.</summary>
    Failed,
}

/// <summary>
/// What <see cref="AudioCache.GetAudio"/> did: its <see cref="Result"/>, and for a refused name or
/// a failure the text that says why (also shown in the fetch's message label).
/// </summary>
public sealed record FetchOutcome(FetchResult Result, string? Error = null)
{
    public static readonly FetchOutcome HandedOver = new(FetchResult.HandedOver);
    public static readonly FetchOutcome TooSmall = new(FetchResult.TooSmall);
    public static readonly FetchOutcome Missing = new(FetchResult.Missing);

    /// <summary>True when the clip or file was handed over.</summary>
    public bool IsHandedOver => Result == FetchResult.HandedOver;
}
