namespace Solvenna.Core.Program;

/// <summary>
/// The catalogue entry a program plays as its technique or its music: the entry's id and title,
/// the address and cache file name of its full audio, and those of its preview.
/// </summary>
public sealed record ProgramAudio(string? Id, string? Title, string? Url, string? File, string? PreviewUrl, string? PreviewFile)
{
    /// <summary>Nothing chosen, nothing set.</summary>
    public static ProgramAudio None { get; } = new(null, null, null, null, null, null);

    /// <summary>Nothing chosen: every value empty.</summary>
    public static ProgramAudio Blank { get; } = new(string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty);
}
