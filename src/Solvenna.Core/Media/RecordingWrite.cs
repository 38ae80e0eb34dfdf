namespace Solvenna.Core.Media;

/// <summary>How writing recordings went: <see cref="Problem"/> is unset when every one was written; <see cref="Error"/> is the failure behind it, for the log.</summary>
public sealed record RecordingWrite(string? Problem, Exception? Error)
{
    public static RecordingWrite Done { get; } = new(null, null);

    public bool Written => Problem is null;

    public static RecordingWrite Fail(string problem, Exception? error) => new(problem, error);
}
