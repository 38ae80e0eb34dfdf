using System.Globalization;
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

    private ZipPack? _exportPack;
    private bool _transferring;

    /// <summary>Shows (<paramref name="op"/> true) or hides the export question.</summary>
    public void ExportOK(bool op) => ExportOKform?.SetActive(op);

    /// <summary>Shows (<paramref name="op"/> true) or hides the import question.</summary>
    public void ImportOK(bool op) => ImportOKform?.SetActive(op);

    /// <summary>The export question's yes button: packs and uploads the inbox.</summary>
    public void StartExport()
    {
        ExportOKform?.SetActive(false);
        if (_transferring)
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
        if (string.IsNullOrWhiteSpace(stat.userID) || string.IsNullOrWhiteSpace(stat.emailaddress))
        {
            ShowTransfer(SharingMessages.SignInFirst);
            return;
        }
        ShowTransfer(SharingMessages.ExportStarted);
        stat.LoadReportInfo("Exported Started");
        _transferring = true;
        // The export and import buttons are bound to the instance on "SettingsScript", which no
        // navigation hides: the transfer is its lasting task and goes on when the screen is left.
        StartLastingTask(() => Transfer(CompressDirectory));
    }

    /// <summary>The import question's buttons: <paramref name="overwrite"/> replaces the inbox, otherwise the export is merged into it.</summary>
    public void ImportInbox(bool overwrite)
    {
        ImportOKform?.SetActive(false);
        if (_transferring)
        {
            return;
        }
        var stat = Stat;
        if (string.IsNullOrWhiteSpace(stat.userID) || string.IsNullOrWhiteSpace(stat.emailaddress))
        {
            ShowTransfer(SharingMessages.SignInFirst);
            return;
        }
        ShowTransfer(SharingMessages.ImportStarted);
        stat.LoadReportInfo("Import Started.");
        _transferring = true;
        StartLastingTask(() => Transfer(() => DecompressToDirectory(overwrite)));
    }

    /// <summary>
    /// Adds <paramref name="fileName"/> in <paramref name="directory"/> to <paramref name="archive"/>
    /// at <paramref name="level"/>; without <paramref name="append"/> the archive is started anew.
    /// The files are collected and the archive is written in one pass once the last one is in, so
    /// the code says whether the file was taken (1).
    /// </summary>
    public int CompressFileSimple(string directory, string fileName, string archive, bool append, int level, string password)
    {
        if (!append || _exportPack is null || _exportPack.Archive != archive)
        {
            _exportPack = Runtime.Platform.Zip.NewArchive(archive, password);
        }
        lz1 = _exportPack.Add(Path.Combine(directory, fileName), level);
        return lz1;
    }

    private async Task Transfer(Func<Task> work)
    {
        try
        {
            await work();
        }
        finally
        {
            _transferring = false;
            _exportPack = null;
        }
    }

    /// <summary>The export: the inbox file and every recording packed on a worker, file by file, then uploaded.</summary>
    private async Task CompressDirectory()
    {
        var stat = Stat;
        // The export is the user's who asked for it, even should another sign in meanwhile.
        var (userId, email) = (stat.userID, stat.emailaddress);
        var platform = Runtime.Platform;
        var files = platform.Files;
        var data = platform.Device.DataDirectory;
        var progress = new TransferProgress(DownloadProgress);
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        progress.Show(0);
        await Wait.Seconds(ExportSettle);

        stat.LoadReportInfo("CompressDirectory");
        var recordingsFolder = Path.Combine(data, RecordingNames.Folder);
        var exportFolder = Path.Combine(data, "Export");
        var archiveName = (userId ?? string.Empty) + "_Solvenna_App_Export.flz";
        var archive = Path.Combine(exportFolder, archiveName);
        IReadOnlyList<string> recordings;
        try
        {
            files.CreateDirectory(recordingsFolder);
            files.CreateDirectory(exportFolder);
            recordings = files.ListFiles(recordingsFolder, "*.wav", recursive: true);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The recordings could not be listed: {Error}", e.Message);
            progress.Hide();
            ShowTransfer(SharingMessages.CompressFailed(ZipMessages.Describe(FileErrors.IsOutOfSpace(e) ? ZipStatus.OutOfSpace : ZipStatus.Failed, null)));
            return;
        }
        stat.LoadReportInfo("Save Directory: " + archive);
        stat.LoadReportInfo("Zip Start: " + archive);

        var zippassword = ArchivePassword.Export(Runtime.Config, userId, email);
        var inbox = InboxStore.Of(platform).InboxPath(userId);
        filesettingspath = inbox;
        if (files.FileExists(inbox))
        {
            stat.LoadReportInfo("Compress Inbox Settings: " + inbox);
            CompressFileSimple(data, Path.GetFileName(inbox), archive, false, 6, zippassword);
        }
        var packing = new List<string>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { Path.GetFileName(inbox) };
        var leftOut = 0;
        foreach (var path in recordings)
        {
            var relative = Path.GetRelativePath(recordingsFolder, path);
            // Entries take the file's own name, so a second file of one name (in a folder below)
            // cannot go in: the archive could not be extracted.
            if (!names.Add(Path.GetFileName(path)))
            {
                Log.LogInformation("A recording of a name already packed was left out: {Name}", relative);
                continue;
            }
            // The import refuses a whole archive that holds one recording over its limit.
            if (SizeOf(files, path) > ZipPurpose.MaxRecordingBytes)
            {
                Log.LogWarning("A recording too large to import was left out of the export: {Name}", relative);
                stat.LoadReportInfo("Left out of the export, too large: " + relative);
                leftOut++;
                continue;
            }
            packing.Add(path);
        }
        if (1 + packing.Count > ZipPurpose.MaxExportEntries)
        {
            Log.LogWarning("The export was not made: {Count} recordings", packing.Count);
            progress.Hide();
            var message = SharingMessages.ExportTooManyRecordings(packing.Count);
            stat.LoadReportInfo(message);
            ShowTransfer(message);
            return;
        }
        progress.Sizes = SharingMessages.Files(0);
        progress.Sizet = SharingMessages.Files(packing.Count);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < packing.Count; i++)
        {
            var path = packing[i];
            stat.LoadReportInfo("Compress .wav files: " + recordingsFolder + " " + Path.GetRelativePath(recordingsFolder, path));
            CompressFileSimple(Path.GetDirectoryName(path)!, Path.GetFileName(path), archive, true, 6, zippassword);
            index[Path.GetFileName(path)] = i;
        }
        if (_exportPack is null)
        {
            // The inbox went between the question and the packing, and there is no recording.
            progress.Hide();
            ShowTransfer(SharingMessages.NoInbox);
            return;
        }
        var job = _exportPack.Write();
        var packed = await TransferProgress.Follow(job.Completion, () =>
        {
            progress.Value = job.Progress;
            if (job.CurrentFile is { } current && index.TryGetValue(current, out var i))
            {
                progress.Sizes = SharingMessages.Files(i);
            }
        });
        lz1 = packed.LastCode;
        stat.LoadReportInfo("Check if Export File Exist: " + archive);
        if (packed.Status != ZipStatus.Done || lz1 != 1 || !files.FileExists(archive))
        {
            Log.LogWarning("The export archive was not made: {Result}", packed.Describe());
            progress.Hide();
            ShowTransfer(SharingMessages.CompressFailed(packed.Status == ZipStatus.Done ? lz1.ToString(CultureInfo.InvariantCulture) : packed.Describe()));
            return;
        }

        byte[] bytes;
        try
        {
            // Read on a worker: the archive of the inbox and its recordings runs to megabytes.
            bytes = await Offload.Run(Runtime.Scheduler, () => files.ReadAllBytes(archive));
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The export archive could not be read: {Error}", e.Message);
            progress.Hide();
            ShowTransfer(SharingMessages.CompressFailed(ZipMessages.Describe(ZipStatus.Failed, archiveName)));
            return;
        }
        stat.LoadReportInfo("Export File Exist: " + archive);
        if (bytes.Length > Runtime.Config.MaxUploadBytes)
        {
            Log.LogWarning("The export archive is larger than the service takes: {Bytes} bytes", bytes.Length);
            progress.Hide();
            var message = SharingMessages.ExportTooLarge(bytes.Length, Runtime.Config.MaxUploadBytes);
            stat.LoadReportInfo(message);
            ShowTransfer(message);
            return;
        }
        ShowTransfer(SharingMessages.ExportUploading(bytes.Length));
        stat.LoadReportInfo("Export Uploading");
        stat.LoadReportInfo("Upload File: " + FunctionAddress.ForLog(stat.url, ServiceFunctions.ExportInbox));
        progress.Show(0);
        IWebRequest? request = null;
        var call = CallService(ServiceFunctions.ExportInbox, [userId, email], settingserrormsg,
            new FormFile(ServiceFunctions.FileField, archiveName, bytes), r => request = r);
        var outcome = await TransferProgress.Follow(call, () => progress.Value = request?.UploadProgress ?? 0);
        progress.Hide();
        if (outcome.Reply is not { } reply)
        {
            if (outcome.Shown is { } shown)
            {
                stat.LoadReportInfo(shown);
            }
            return;
        }
        if (reply.IsSuccess)
        {
            stat.LoadReportInfo("Export Uploaded");
            ShowTransfer(SharingMessages.ExportUploaded + SharingMessages.RecordingsLeftOut(leftOut));
            return;
        }
        stat.LoadReportInfo("Export Failed: " + reply.Message);
        ShowTransfer(reply.Message);
    }

    /// <summary>
    /// The import: the export of the signed-in user downloaded, extracted into a staging folder
    /// with the user's password, and put in place of the inbox (<paramref name="overwrite"/>) or
    /// merged into it, with its recordings.
    /// </summary>
    private async Task DecompressToDirectory(bool overwrite)
    {
        var stat = Stat;
        var (userId, email) = (stat.userID, stat.emailaddress);
        var platform = Runtime.Platform;
        var files = platform.Files;
        var data = platform.Device.DataDirectory;
        var importFolder = Path.Combine(data, "Import");
        var archiveName = (userId ?? string.Empty) + "_Solvenna_App_Export.flz";
        var archive = Path.Combine(importFolder, archiveName);
        stat.LoadReportInfo("Import File: " + archive);

        ShowTransfer(SharingMessages.Downloading);
        stat.LoadReportInfo("Downloading Import");
        stat.LoadReportInfo("Download File: " + FunctionAddress.ForLog(stat.url, ServiceFunctions.ImportInbox));
        var progress = new TransferProgress(DownloadProgress);
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        progress.Show(0);
        var request = StartServiceDownload(ServiceFunctions.ImportInbox, [userId, email, archiveName], ReplyBody.File(importFolder, DownloadLimits.Archive(Math.Min(ExportArchiveLimit, Runtime.Config.MaxUploadBytes))));
        await TransferProgress.Follow(request, () => progress.Value = request.DownloadProgress);
        progress.Hide();
        if (request.Error is not null)
        {
            var failed = ReadService(request, ServiceFunctions.ImportInbox, settingserrormsg);
            if (failed.Shown is { } shown)
            {
                stat.LoadReportInfo(shown);
            }
            return;
        }
        if (request.BodyFile is null || !files.FileExists(request.BodyFile) || files.FileLength(request.BodyFile) == 0)
        {
            request.DiscardBody();
            ShowTransfer(SharingMessages.ExportNotFound);
            return;
        }
        try
        {
            request.MoveBodyTo(archive);
            stat.LoadReportInfo("file found locally: " + archive + " : " + files.FileLength(archive).ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The downloaded export could not be kept: {Error}", e.Message);
            request.DiscardBody();
            ShowTransfer(SharingMessages.ExportNotFound);
            return;
        }

        var zippassword = ArchivePassword.Export(Runtime.Config, userId, email);
        var job = platform.Zip.Extract(archive, importFolder, ZipPurpose.Export(InboxStore.FileName(userId)), zippassword);
        progress.Show(0);
        var extracted = await TransferProgress.Follow(job.Completion, () =>
        {
            progress.Value = job.Progress;
            progress.Sizes = SharingMessages.Files(job.FilesDone);
            progress.Sizet = SharingMessages.Files(job.FileCount);
        });
        progress.Hide();
        lz2 = extracted.Code;
        try
        {
            if (!extracted.Succeeded)
            {
                Log.LogWarning("The export could not be extracted: {Result}", extracted.Describe());
                ShowTransfer(SharingMessages.ExtractFailed(extracted.Describe()));
                return;
            }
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
            if (!merged.Done)
            {
                Log.LogWarning("The export was not imported: {Status} {Detail}", merged.Status, merged.Detail);
                var message = SharingMessages.NotMerged(merged, MergeSource.Export);
                stat.LoadReportInfo(message);
                ShowTransfer(message);
                return;
            }
            ShowTransfer(SharingMessages.InboxImported);
        }
        finally
        {
            extracted.Discard();
        }
    }

    // A file that cannot be measured is packed and left to the packing to report.
    private static long SizeOf(IFileSystem files, string path)
    {
        try
        {
            return files.FileLength(path);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return 0;
        }
    }

    private void ShowTransfer(string text) => settingserrormsg?.Text = text;
}
