namespace Solvenna.Core.Inbox;

/// <summary>Texts about the inbox file that more than one screen shows.</summary>
public static class InboxMessages
{
    /// <summary>The notice for items left out of the list because they could not be read.</summary>
    public static string Damaged(int count) => count == 1
        ? "1 saved program could not be read and was left out. You can restore a backup in Settings."
        : count + " saved programs could not be read and were left out. You can restore a backup in Settings.";

    /// <summary>
    /// A row's note while the service cannot be reached: the program's music is not on the
    /// device yet, so it plays once the service is back.
    /// </summary>
    public const string NotOnDevice = "Offline: its music is not on this device yet";

    /// <summary>The inbox file is there but no item of it could be read (not XML, or the file would not open).</summary>
    public const string Unreadable = "Your saved programs could not be read. You can restore a backup in Settings.";

    /// <summary>A save or delete stopped because the inbox could not be read completely: nothing was written.</summary>
    public const string NotSavedUnreadable =
        "Your inbox could not be read completely, so nothing was saved. You can restore a backup in Settings.";

    /// <summary>A save or delete stopped because the recordings could not be written; the inbox is as it was.</summary>
    public static string RecordingsNotSaved(string problem) => "Your recordings could not be saved, so the program was not saved. " + problem;

    /// <summary>A save or delete whose write of the inbox file failed; the previous inbox is in place.</summary>
    public static string NotSaved(InboxWriteStatus status) => status switch
    {
        InboxWriteStatus.Unreadable => NotSavedUnreadable,
        InboxWriteStatus.NoBackupName => "Your inbox could not be saved: every backup name for this minute is taken. Please try again in a minute.",
        InboxWriteStatus.OutOfSpace => "Your inbox could not be saved: the device is full.",
        _ => "Your inbox could not be saved: the file could not be written.",
    };

    /// <summary>A restore stopped part-way; the inbox and the backups are whole.</summary>
    public static string NotRestored(InboxWriteStatus status) => status switch
    {
        InboxWriteStatus.NoBackupName => "The backup could not be restored: every backup name for this minute is taken. Please try again in a minute.",
        InboxWriteStatus.OutOfSpace => "The backup could not be restored: the device is full.",
        _ => "The backup could not be restored: a file could not be moved.",
    };

    /// <summary>The start found the inbox missing after a save that did not finish, and put it back.</summary>
    public static string Recovered(bool fromBackup) => fromBackup
        ? "Your inbox was restored from its latest backup after a save that did not finish. The last change may be missing."
        : "Your inbox was restored after a save that did not finish.";

    /// <summary>Shown when at least one backup became the inbox.</summary>
    public const string RestoreCompleted = "Inbox Restore Completed";

    /// <summary>
    /// A backup's row: the date and time it was made and how many programs it holds
    /// ("Mar 5, 2024, 2:07 PM · 3 programs"); a backup that does not read says so.
    /// </summary>
    public static string BackupTitle(DateTime? made, int? programs)
    {
        var when = made is { } t ? t.ToString("MMM d, yyyy, h:mm tt", System.Globalization.CultureInfo.InvariantCulture) : "Backup";
        var what = programs switch
        {
            null => "could not be read",
            1 => "1 program",
            _ => programs.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " programs",
        };
        return when + " · " + what;
    }

    /// <summary>The editor's technique or music line when the program has none.</summary>
    public const string NoneChosen = "None chosen";
}
