namespace Solvenna.Core.Program;

/// <summary>
/// A program's design, its forty stored values named: the name, the technique and the music
/// (six values each), the three layer volumes, the ten recordings' file names and the ten
/// affirmation texts, the affirmation category and sub-category, and the date of its first save.
/// Every screen that holds a program holds one of these; the inbox item
/// (<see cref="ProgramItem"/>) and the share file are made from it and read into it in one
/// place each. A text that was never set is unset, one that was cleared is empty; both are
/// stored as the empty text.
/// </summary>
public sealed record ProgramDesign
{
    /// <summary>The volumes of a fresh design, and of a stored volume that is not a number.</summary>
    public const float DefaultInductionVolume = 0.6f;

    /// <inheritdoc cref="DefaultInductionVolume"/>
    public const float DefaultAffirmationVolume = 0.5f;

    /// <inheritdoc cref="DefaultInductionVolume"/>
    public const float DefaultMusicVolume = 0.3f;

    /// <summary>Nothing set at all: the state before any design, and a forgotten row.</summary>
    public static ProgramDesign None { get; } = new();

    /// <summary>A fresh design: every text empty, the volumes at their defaults.</summary>
    public static ProgramDesign Blank { get; } = new()
    {
        Name = string.Empty,
        Date = string.Empty,
        Technique = ProgramAudio.Blank,
        Music = ProgramAudio.Blank,
        Recordings = ProgramSlots.Blank,
        Texts = ProgramSlots.Blank,
        CategoryName = string.Empty,
        SubCategoryId = string.Empty,
        SubCategoryName = string.Empty,
        InductionVolume = DefaultInductionVolume,
        AffirmationVolume = DefaultAffirmationVolume,
        MusicVolume = DefaultMusicVolume,
    };

    /// <summary>The name the program is saved under.</summary>
    public string? Name { get; init; }

    /// <summary>The relaxation technique.</summary>
    public ProgramAudio Technique { get; init; } = ProgramAudio.None;

    /// <summary>The music track.</summary>
    public ProgramAudio Music { get; init; } = ProgramAudio.None;

    /// <summary>Volume of the technique's layer, 0 to 1.</summary>
    public float InductionVolume { get; init; }

    /// <summary>Volume of the ten recordings, 0 to 1.</summary>
    public float AffirmationVolume { get; init; }

    /// <summary>Volume of the music's layer, 0 to 1.</summary>
    public float MusicVolume { get; init; }

    /// <summary>The file names of the ten recordings in the recordings folder.</summary>
    public ProgramSlots Recordings { get; init; } = ProgramSlots.None;

    /// <summary>The texts of the ten affirmations.</summary>
    public ProgramSlots Texts { get; init; } = ProgramSlots.None;

    /// <summary>The affirmation category the texts came from.</summary>
    public string? CategoryName { get; init; }

    /// <summary>The affirmation sub-category the texts came from: its id.</summary>
    public string? SubCategoryId { get; init; }

    /// <summary>The affirmation sub-category the texts came from: its name.</summary>
    public string? SubCategoryName { get; init; }

    /// <summary>The local time of the program's first save, as the inbox writes it.</summary>
    public string? Date { get; init; }

    /// <summary>This design with the technique changed by <paramref name="change"/>.</summary>
    public ProgramDesign WithTechnique(Func<ProgramAudio, ProgramAudio> change) => this with { Technique = change(Technique) };

    /// <summary>This design with the music changed by <paramref name="change"/>.</summary>
    public ProgramDesign WithMusic(Func<ProgramAudio, ProgramAudio> change) => this with { Music = change(Music) };

    /// <summary>This design with the recording of <paramref name="slot"/> (1 to 10) named <paramref name="name"/>.</summary>
    public ProgramDesign WithRecording(int slot, string? name) => this with { Recordings = Recordings.With(slot, name) };

    /// <summary>This design with the text of <paramref name="slot"/> (1 to 10) set to <paramref name="text"/>.</summary>
    public ProgramDesign WithText(int slot, string? text) => this with { Texts = Texts.With(slot, text) };
}
