namespace Solvenna.Core.Platform;

/// <summary>
/// What an archive to be extracted is for, with the names it may hold and its limits. Every
/// name must also be a plain file name, unique in any letter case.
/// </summary>
/// <param name="Name">The purpose's name, for the messages and the log.</param>
/// <param name="Rules">The names an entry may have, each with its size and count limits.</param>
/// <param name="MaxEntries">Most entries the archive may hold.</param>
/// <param name="MaxTotalBytes">Most bytes all entries may give together, counted as they are written.</param>
public sealed record ZipPurpose(string Name, IReadOnlyList<ZipEntryRule> Rules, int MaxEntries, long MaxTotalBytes)
{
    /// <summary>Largest recording: a 30-second clip at 44100 Hz takes 2.6 MB.</summary>
    public const long MaxRecordingBytes = 3L * 1024 * 1024;

    /// <summary>Largest share file: one program of forty values.</summary>
    public const long MaxShareFileBytes = 1L * 1024 * 1024;

    /// <summary>Largest inbox file in an export.</summary>
    public const long MaxInboxBytes = 64L * 1024 * 1024;

    /// <summary>Most recordings a share holds: one program's ten.</summary>
    public const int MaxShareRecordings = 10;

    /// <summary>Most entries of an export: the inbox file and 5000 recordings.</summary>
    public const int MaxExportEntries = 5001;

    /// <summary>Largest export, all entries together.</summary>
    public const long MaxExportBytes = 1L * 1024 * 1024 * 1024;

    /// <summary>Name of the one-program file in a share.</summary>
    public const string ShareFileName = "sharesettings.xml";

    /// <summary>A shared program: the share file and at most ten recordings.</summary>
    public static ZipPurpose Share { get; } = new(
        "share",
        [
            ZipEntryRule.Exactly(ShareFileName, MaxShareFileBytes),
            ZipEntryRule.Ending(".wav", MaxRecordingBytes, MaxShareRecordings),
        ],
        1 + MaxShareRecordings,
        MaxShareFileBytes + (MaxShareRecordings * MaxRecordingBytes));

    /// <summary>A whole inbox: the inbox file of the name given (the user's own) and the recordings.</summary>
    public static ZipPurpose Export(string inboxFileName) => new(
        "export",
        [
            ZipEntryRule.Exactly(inboxFileName, MaxInboxBytes),
            ZipEntryRule.Ending(".wav", MaxRecordingBytes, MaxExportEntries - 1),
        ],
        MaxExportEntries,
        MaxExportBytes);

    /// <summary>The rule <paramref name="name"/> falls under; unset when no rule allows it.</summary>
    public ZipEntryRule? RuleFor(string name) => Rules.FirstOrDefault(r => r.Matches(name));
}
