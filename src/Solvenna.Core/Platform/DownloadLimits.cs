namespace Solvenna.Core.Platform;

/// <summary>
/// What a download of one kind may take: at most <see cref="MaxBytes"/> (counted as the bytes
/// arrive, not only from the announced length), no longer than <see cref="Deadline"/> from the
/// request's start, and once the reply has begun at least <see cref="MinBytesPerSecond"/> over
/// every <see cref="RateWindow"/> — the slowest transfer a person would wait for. A server that
/// trickles a few bytes now and then, or never stops sending, ends with a clear failure; one that
/// takes the request and gives no answer within <see cref="AnswerWithin"/> ends as timed out.
/// </summary>
public sealed record DownloadLimits(long MaxBytes, TimeSpan Deadline, long MinBytesPerSecond)
{
    /// <summary>How long the rate is measured over: a short pause of a good connection passes.</summary>
    public static readonly TimeSpan RateWindow = TimeSpan.FromSeconds(20);

    /// <summary>The slowest rate any download may keep: 2 KB/s, a minute of speech in a minute and a half.</summary>
    public const long SlowestRate = 2 * 1024;

    /// <summary>A catalogue technique or track: some hours of compressed sound, or most of an hour of WAV.</summary>
    public static DownloadLimits Audio { get; } = new(512L * 1024 * 1024, TimeSpan.FromMinutes(30), SlowestRate);

    /// <summary>The explainer video.</summary>
    public static DownloadLimits Video { get; } = new(512L * 1024 * 1024, TimeSpan.FromMinutes(30), SlowestRate);

    /// <summary>A share or export archive of at most <paramref name="maxBytes"/> (what the service takes as an upload).</summary>
    public static DownloadLimits Archive(long maxBytes) => new(maxBytes, TimeSpan.FromMinutes(20), SlowestRate);

    /// <summary>
    /// How long a download waits for its reply to begin: the service answers a download at once and
    /// then sends, so one that holds the request without a word is hanging, and the user hears so
    /// in seconds rather than after the stall limit.
    /// </summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(8);

    /// <summary>Bytes that must arrive within each <see cref="RateWindow"/>.</summary>
    public long BytesPerWindow => (long)(MinBytesPerSecond * RateWindow.TotalSeconds);
}
