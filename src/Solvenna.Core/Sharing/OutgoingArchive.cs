namespace Solvenna.Core.Sharing;

/// <summary>
/// An archive to make and send: <paramref name="Files"/> go in under their own names, the
/// purpose's document first (the share file, the inbox file), packed with
/// <paramref name="Password"/> into <paramref name="Archive"/>, then uploaded to
/// <paramref name="Function"/> with <paramref name="Values"/>. <paramref name="EntryLabel"/>
/// says, for the entry being packed, what the progress bar's first text shows;
/// <paramref name="Packing"/> hears which files go in, once the limits have left some out.
/// </summary>
public sealed record OutgoingArchive(
    TransferKind Kind,
    string Archive,
    string Password,
    IReadOnlyList<string> Files,
    string Function,
    IReadOnlyList<string?> Values,
    Func<string, string?>? EntryLabel = null,
    Action<IReadOnlyList<string>>? Packing = null);
