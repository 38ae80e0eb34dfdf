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

    /// <summary>The saved program these takes change, for a draft left by an edit; unset for a new program.</summary>
    public DraftEdit? Edit { get; init; }
}

/// <summary>
/// The inbox item an edit's draft belongs to, as the edit opened it: its row (a hint), its name,
/// and its date and recording names, which only the edit's own save changes.
/// </summary>
public sealed record DraftEdit(int Row, string? Name, string? Date, string[] Recordings)
{
    /// <summary>The same item: its date and recording names agree (the row and name may have moved).</summary>
    public bool SameItem(DraftEdit? other) =>
        other is not null && (other.Date ?? string.Empty) == (Date ?? string.Empty) && other.Recordings.SequenceEqual(Recordings);
}

/// <summary>
/// One slot's take in the draft folder: the processed take (what is played and saved), the
/// original as the microphone heard it, whether the user kept it whole, and the previous take a
/// re-take has not yet been chosen over.
/// </summary>
public sealed record DraftTake(string File, string Original, bool Whole, DraftTake? Previous = null);
