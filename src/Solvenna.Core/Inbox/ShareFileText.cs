using Solvenna.Core.Platform;
using Solvenna.Core.Program;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The share file: an inbox document of exactly one item, built from the program being shared,
/// whose name tells who shared it and whose date is the time of sharing.
/// </summary>
public static class ShareFileText
{
    /// <summary>The share file's name in <c>Share/</c> and in the share archive.</summary>
    public const string FileName = ZipPurpose.ShareFileName;

    /// <summary>The program name, followed by " By " and the sender's names when the first name is not empty.</summary>
    public static string Name(string? programName, string? firstName, string? lastName) =>
        string.IsNullOrEmpty(firstName)
            ? programName ?? string.Empty
            : (programName ?? string.Empty) + " By " + firstName + " " + (lastName ?? string.Empty);

    /// <summary>
    /// The time of sharing, except for a share to one's own address (compared in lower case),
    /// which keeps the program's own date.
    /// </summary>
    public static string Date(string? recipient, string? ownAddress, string? storedDate, DateTime localNow) =>
        !string.IsNullOrEmpty(recipient) && string.Equals(recipient.ToLowerInvariant(), ownAddress?.ToLowerInvariant(), StringComparison.Ordinal)
            ? storedDate ?? string.Empty
            : InboxDate.Format(localNow);

    /// <summary>
    /// The share file's one item: <paramref name="program"/> named with who shares it and dated
    /// <paramref name="localNow"/> (see <see cref="Name"/> and <see cref="Date"/>).
    /// </summary>
    public static InboxItems Item(ProgramDesign program, string? firstName, string? lastName, string? recipient, string? ownAddress, DateTime localNow) =>
        (program with { Name = Name(program.Name, firstName, lastName), Date = Date(recipient, ownAddress, program.Date, localNow) }).ToItem();

    /// <summary>The whole share file for <paramref name="item"/>.</summary>
    public static string Document(InboxItems item) => InboxDocument.Text([item]);
}
