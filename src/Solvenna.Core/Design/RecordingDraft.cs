namespace Solvenna.Core.Design;

/// <summary>
/// The unsaved program as the draft file holds it: the ten texts, the technique and the music
/// (as the catalogue gave them), the volumes, and each slot's take files in the draft folder.
/// </summary>
public sealed record RecordingDraft
{
    public int Version { get; init; } = 1;

    public string?[] Texts { get; init; } = new string?[RecordPlayControls.Slots];

    public string?[] Technique { get; init; } = [];

    public string?[] Music { get; init; } = [];

    public string? CategoryName { get; init; }

    public string? SubCategoryId { get; init; }

    public string? SubCategoryName { get; init; }

    public float InductionVolume { get; init; }

    public float AffirmationVolume { get; init; }

    public float MusicVolume { get; init; }

    public DraftTake?[] Takes { get; init; } = new DraftTake?[RecordPlayControls.Slots];
}

/// <summary>
/// One slot's take in the draft folder: the processed take (what is played and saved), the
/// original as the microphone heard it, whether the user kept it whole, and the previous take a
/// re-take has not yet been chosen over.
/// </summary>
public sealed record DraftTake(string File, string Original, bool Whole, DraftTake? Previous = null);
