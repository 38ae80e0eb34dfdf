using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Settings;

// The inbox export and import: the whole inbox with its recordings packed into an archive only
// the same user can open, kept by the service for an hour.
public sealed partial class settingsControl
{
    /// <summary>
    /// Most bytes an export's archive may have on its way in: what its extraction may write, and
    /// room for the archive's own headers; a larger download is not kept.
    /// </summary>
    public const long ExportArchiveLimit = ZipPurpose.MaxExportBytes + (64L * 1024 * 1024);

    /// <summary>The export archive's name after the user id, on the way out and on the way in.</summary>
    public const string ExportArchiveSuffix = "_Solvenna_App_Export.flz";

    /// <summary>Seconds the progress bar shows before the packing starts.</summary>
    private const double ExportSettle = 0.5;

    /// <summary>The export question, shown by the settings screen's export button.</summary>
    public SceneObject? ExportOKform;

    /// <summary>The import question (replace or merge), shown by the settings screen's import button.</summary>
    public SceneObject? ImportOKform;

    /// <summary>Result code of the last packing: 1 is success.</summary>
    public int lz1;

    /// <summary>Result code of the last extraction: 1 is success.</summary>
    public int lz2;

    private readonly TransferRun _transfer = new();

    /// <summary>Shows (<paramref name="op"/> true) or hides the export question.</summary>
    public void ExportOK(bool op) => ExportOKform?.SetActive(op);

    /// <summary>Shows (<paramref name="op"/> true) or hides the import question.</summary>
    public void ImportOK(bool op) => ImportOKform?.SetActive(op);

    /// <summary>The export question's yes button: packs and uploads the inbox.</summary>
    public void StartExport()
    {
        ExportOKform?.SetActive(false);
        if (_transfer.Running)
        {
            // One transfer at a time: they share the progress bar and the message line.
            return;
        }
        var stat = Stat;
        var store = InboxStore.Of(Runtime.Platform);
        store.MoveUserlessInbox(stat.userID);
        if (!Runtime.Platform.Files.FileExists(store.InboxPath(stat.userID)))
        {
            ShowTransfer(SharingMessages.NoInbox);
            return;
        }
        BeginTransfer(SharingMessages.ExportStarted, "Exported Started", CompressDirectory);
    }

    /// <summary>The import question's buttons: <paramref name="overwrite"/> replaces the inbox, otherwise the export is merged into it.</summary>
    public void ImportInbox(bool overwrite)
    {
        ImportOKform?.SetActive(false);
        if (_transfer.Running)
        {
            return;
        }
        BeginTransfer(SharingMessages.ImportStarted, "Import Started.", () => DecompressToDirectory(overwrite));
    }

    // Starts an export or import for a signed-in user, saying so on the message line and in the report log.
    private void BeginTransfer(string started, string report, Func<Task> work)
    {
        var stat = Stat;
        if (string.IsNullOrWhiteSpace(stat.userID) || string.IsNullOrWhiteSpace(stat.emailaddress))
        {
            ShowTransfer(SharingMessages.SignInFirst);
            return;
        }
        ShowTransfer(started);
        stat.LoadReportInfo(report);
        // The export and import buttons are bound to the instance on "SettingsScript", which no
        // navigation hides: the transfer is its lasting task and goes on when the screen is left.
        _transfer.Start(this, work);
    }

    /// <summary>The compress-one-file operation (<see cref="ArchiveTransfer.AddFile"/>); its code is kept in <see cref="lz1"/>.</summary>
    public int CompressFileSimple(string directory, string fileName, string archive, bool append, int level, string password)
        => lz1 = _transfer.AddFile(Runtime.Platform.Zip, directory, fileName, archive, append, level, password);

    /// <summary>The export: the inbox file and every recording packed on a worker, file by file, then uploaded.</summary>
    private async Task CompressDirectory()
    {
        var stat = Stat;
        // The export is the user's who asked for it, even should another sign in meanwhile.
        var (userId, email) = (stat.userID, stat.emailaddress);
        var platform = Runtime.Platform;
        var files = platform.Files;
        var data = platform.Device.DataDirectory;
        var transfer = new ArchiveTransfer(platform, Runtime.Scheduler, stat, Runtime.Config, Log, settingserrormsg, DownloadProgress);
        var progress = transfer.Progress;
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        progress.Show(0);
        await Wait.Seconds(ExportSettle);

        stat.LoadReportInfo("CompressDirectory");
        var recordingsFolder = Path.Combine(data, RecordingNames.Folder);
        var exportFolder = Path.Combine(data, "Export");
        var archive = Path.Combine(exportFolder, (userId ?? string.Empty) + ExportArchiveSuffix);
        IReadOnlyList<string> recordings;
        try
        {
            // Only what this user's inbox names: the folder also holds other accounts' and the
            // guest's. A thousand programs name ten thousand files, each looked for: on a worker.
            var store = InboxStore.Of(platform);
            recordings = await Offload.Run(Runtime.Scheduler, () =>
            {
                files.CreateDirectory(recordingsFolder);
                files.CreateDirectory(exportFolder);
                return InboxRecordings.Named(store.Load(userId).Items, data, files);
            });
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The recordings could not be listed: {Error}", e.Message);
            progress.Hide();
            ShowTransfer(SharingMessages.CompressFailed(ZipMessages.Describe(FileErrors.IsOutOfSpace(e) ? ZipStatus.OutOfSpace : ZipStatus.Failed, null)));
            return;
        }
        stat.LoadReportInfo("Save Directory: " + archive);

        var inbox = InboxStore.Of(platform).InboxPath(userId);
        filesettingspath = inbox;
        if (!files.FileExists(inbox))
        {
            // The inbox went between the question and the packing.
            progress.Hide();
            ShowTransfer(SharingMessages.NoInbox);
            return;
        }
        stat.LoadReportInfo("Compress Inbox Settings: " + inbox);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var sent = await transfer.Send(
            new OutgoingArchive(TransferKind.Export, archive, ArchivePassword.Export(Runtime.Config, userId, email), [inbox, .. recordings],
                ServiceFunctions.ExportInbox, [userId, email],
                EntryLabel: name => index.TryGetValue(name, out var i) ? SharingMessages.Files(i) : null,
                Packing: entries =>
                {
                    progress.Sizes = SharingMessages.Files(0);
                    progress.Sizet = SharingMessages.Files(entries.Count - 1);
                    for (var i = 1; i < entries.Count; i++)
                    {
                        index[Path.GetFileName(entries[i])] = i - 1;
                        stat.LoadReportInfo("Compress .wav files: " + recordingsFolder + " " + OutsideName.Shown(Path.GetRelativePath(recordingsFolder, entries[i])));
                    }
                }),
            ZipPurpose.Export(InboxStore.FileName(userId)));
        lz1 = transfer.PackCode;
        if (sent is not null)
        {
            ShowTransfer(SharingMessages.ExportUploaded + SharingMessages.RecordingsLeftOut(sent.LeftOut));
        }
    }

    /// <summary>
    /// The import: the export of the signed-in user downloaded, extracted into a staging folder
    /// with the user's password, and put in place of the inbox (<paramref name="overwrite"/>) or
    /// merged into it, with its recordings. The downloaded archive goes afterwards, taken or not.
    /// </summary>
    private async Task DecompressToDirectory(bool overwrite)
    {
        var stat = Stat;
        var (userId, email) = (stat.userID, stat.emailaddress);
        var platform = Runtime.Platform;
        var job = new IncomingArchive(TransferKind.Export, Path.Combine(platform.Device.DataDirectory, "Import"), (userId ?? string.Empty) + ExportArchiveSuffix,
            ServiceFunctions.ImportInbox, [userId, email, (userId ?? string.Empty) + ExportArchiveSuffix], ExportArchiveLimit,
            ZipPurpose.Export(InboxStore.FileName(userId)), ArchivePassword.Export(Runtime.Config, userId, email),
            SharingMessages.ExportNotFound, SharingMessages.ExportNotFound);
        stat.LoadReportInfo("Import File: " + job.ArchivePath);
        stat.LoadReportInfo("Downloading Import");
        var transfer = new ArchiveTransfer(platform, Runtime.Scheduler, stat, Runtime.Config, Log, settingserrormsg, DownloadProgress);
        await transfer.Receive(job, async extracted =>
        {
            var inboxName = InboxStore.FileName(userId);
            var document = extracted.PathOf(inboxName);
            if (document is not null)
            {
                stat.LoadReportInfo("Found Settings File in Import: " + inboxName);
            }
            // The merge reads and writes the whole inbox: on a worker, finished here.
            var merge = InboxMerge.Of(platform);
            var staged = extracted.Files;
            var mode = overwrite ? MergeMode.Replace : MergeMode.Merge;
            var merged = await Offload.Run(Runtime.Scheduler, () => InboxStore.OneWriteAtATime(() => merge.Merge(userId, document, staged, mode, MergeSource.Export)));
            filesettingspath = InboxStore.Of(platform).InboxPath(userId);
            return merged.Done ? (true, SharingMessages.InboxImported) : (false, SharingMessages.NotMerged(merged, MergeSource.Export));
        });
        lz2 = transfer.ExtractCode;
    }

    private void ShowTransfer(string text) => settingserrormsg?.Text = text;
}
