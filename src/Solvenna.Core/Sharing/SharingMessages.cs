using System.Globalization;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Sharing;

/// <summary>What the share form, the received-shares form and the inbox export and import say.</summary>
public static class SharingMessages
{
    /// <summary>The received-shares form's way back, by where it leads.</summary>
    public const string BackHome = "Home";

    public const string BackToSettings = "Settings";

    // Sharing a program from the player.
    public const string EnterEmail = "Please Enter an Email Address...";
    public const string ShareStarted = "Please Wait... Share Process Started";
    public const string ShareFileNotCreated = "Unable to Create Share Settings File.. ";

    public static string CompressFailed(string code) => "Error.. Unable to Compress Files. Error Code: " + code;

    public static string ShareUploading(long bytes) => "Please Wait... Share is Uploading... Size: " + Number(bytes) + " bytes";

    public static string Affirmations(int count) => Number(count) + " Affirmations";

    // Received shares.
    public const string NoShares = "Nobody has shared a program with you yet.";
    public const string SelectSomething = "Please select something to Import";
    public const string ImportStarted = "Please Wait... Import Started";
    public const string Downloading = "Please Wait... Downloading...";
    public const string ShareImported = "Import Successful. Go to Your Inbox to listen to your shared Audio Program.";
    public const string DeleteQuestion = "Do you want to Delete this Shared Audio Program? ";
    public const string SelectedYes = "You Selected Yes";
    public const string Removing = "Please Wait... Removing Audio Program...";
    public const string Removed = "Audio Program Removed.";

    /// <summary>The service answered the download with nothing: the share is gone.</summary>
    public static string ShareNotFound(string? firstName) => "Shared File not found. May have Expired, Ask " + firstName + " to share again.";

    /// <summary>The download could not be kept on the device.</summary>
    public static string ShareNotStored(string? firstName) => "Export File not found. May have Expired, Ask " + firstName + " to share again.";

    public static string NotRemoved(string reply) => "Error Unable to Remove Audio Program. " + reply;

    /// <summary>Said after every refusal of a received archive: the inbox and the recordings are as they were.</summary>
    public const string NothingChanged = " Nothing was changed.";

    /// <summary>An archive that could not be extracted: the code and what it means.</summary>
    public static string ExtractFailed(string described) => "Error. Unable to Extract: Error Code: " + described + "." + NothingChanged;

    /// <summary>The word a transfer's report lines and refusals begin with.</summary>
    public static string Word(TransferKind kind) => kind == TransferKind.Share ? "Share" : "Export";

    /// <summary>A share or an export that could not be packed; nothing was sent.</summary>
    public static string PackFailed(string code) => CompressFailed(code);

    /// <summary>An archive whose upload is under way.</summary>
    public static string Uploading(TransferKind kind, long bytes) => kind == TransferKind.Share ? ShareUploading(bytes) : ExportUploading(bytes);

    /// <summary>More entries than the other side takes: nothing is sent.</summary>
    public static string TooManyEntries(TransferKind kind, int recordings, int most) => kind == TransferKind.Export
        ? ExportTooManyRecordings(recordings)
        : "Share Failed: " + Number(recordings) + " recordings are more than the " + Number(most) + " a share can hold.";

    /// <summary>An archive larger than the service takes: nothing is sent.</summary>
    public static string TooLarge(TransferKind kind, long bytes, long limit) => kind == TransferKind.Export
        ? ExportTooLarge(bytes, limit)
        : "Share Failed: the share is " + Size(bytes) + ", more than the " + Size(limit) + " the service takes.";

    // The inbox export and import.
    public const string NoInbox = "No Inbox Settings Found. Nothing to Export..";
    public const string ExportStarted = "Please Wait... Export Started";
    public const string ExportUploaded = "Export Uploaded. You have 1 hour to Import from your new device / new install.";
    public const string ExportNotFound = "Export File not found. May have Expired, Try to Export again.";
    public const string InboxImported = "Import Successful. Your Recordings and Inbox has been imported.";
    public const string SignInFirst = "Please sign in to export or import your inbox.";

    public static string ExportUploading(long bytes) => "Please Wait... Export Uploading... Size: " + Number(bytes) + " bytes";

    public static string Files(int count) => Number(count) + " Files";

    /// <summary>Said after the export's own message when recordings too large for an import were left out.</summary>
    public static string RecordingsLeftOut(int count) => count switch
    {
        0 => string.Empty,
        1 => " 1 recording over " + Size(ZipPurpose.MaxRecordingBytes) + " was left out.",
        _ => " " + Number(count) + " recordings over " + Size(ZipPurpose.MaxRecordingBytes) + " were left out.",
    };

    /// <summary>More recordings than an import takes: nothing is sent.</summary>
    public static string ExportTooManyRecordings(int count) =>
        "Export Failed: " + Number(count) + " recordings are more than the " + Number(ZipPurpose.MaxExportEntries - 1) + " an export can hold.";

    /// <summary>An archive larger than the service takes: nothing is sent.</summary>
    public static string ExportTooLarge(long bytes, long limit) =>
        "Export Failed: the export is " + Size(bytes) + ", more than the " + Size(limit) + " the service takes.";

    /// <summary>Why a merge (or a replacing import) wrote nothing.</summary>
    public static string NotMerged(MergeResult result, MergeSource source)
    {
        var what = source == MergeSource.Share ? "The shared program" : "The exported inbox";
        return result.Status switch
        {
            MergeStatus.Unreadable => what + " could not be read, so nothing was imported.",
            MergeStatus.NotAllowed => what + " could not be imported: " + result.Detail + NothingChanged,
            MergeStatus.InboxUnreadable => "Your inbox could not be read completely, so nothing was imported. You can restore a backup in Settings.",
            MergeStatus.RecordingsNotStored => "The recordings could not be stored, so nothing was imported.",
            MergeStatus.NotSaved => InboxMessages.NotSaved(result.Write ?? InboxWriteStatus.Failed),
            _ => string.Empty,
        };
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Size(long bytes) => Media.AudioCache.FormatSize((int)Math.Min(bytes, int.MaxValue));
}
