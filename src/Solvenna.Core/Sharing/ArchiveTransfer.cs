using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The one way archives travel between the device and the service, for the share, the export,
/// the received share and the inbox import. Out: pack (on a worker, file by file) → the
/// purpose's entry and size limits, the service's upload limit → upload with its progress.
/// In: download with its cap → extract by purpose into a staging folder → the caller's merge
/// or replace → the staging folder and the downloaded archive removed, whatever happened.
/// Every failure is said in the screen's message line and written to the report log; every
/// refusal of a received archive says that nothing was changed. Run its methods inside a task
/// of the screen that starts the transfer.
/// </summary>
public sealed class ArchiveTransfer
{
    private readonly PlatformServices _platform;
    private readonly Scheduler _scheduler;
    private readonly StatScript _stat;
    private readonly AppConfig _config;
    private readonly ILogger _log;
    private readonly Label? _message;
    private readonly TransferProgress _progress;

    /// <param name="platform">Where the files, the archives and the web are.</param>
    /// <param name="scheduler">The UI thread's scheduler, where work done on a worker completes.</param>
    /// <param name="stat">The state record: the service's address and key, the report log.</param>
    /// <param name="config">The service's limits.</param>
    /// <param name="log">The debug log.</param>
    /// <param name="message">The screen's message line.</param>
    /// <param name="progressBar">The screen's progress bar with its "sizes" and "sizet" texts.</param>
    public ArchiveTransfer(PlatformServices platform, Scheduler scheduler, StatScript stat, AppConfig config, ILogger log, Label? message, SceneObject? progressBar)
    {
        _platform = platform;
        _scheduler = scheduler;
        _stat = stat;
        _config = config;
        _log = log;
        _message = message;
        _progress = new TransferProgress(progressBar);
    }

    /// <summary>The result code of the last packing (1: the last file went in), for the screens that keep it.</summary>
    public int PackCode { get; private set; }

    /// <summary>The result code of the last extraction (1: done).</summary>
    public int ExtractCode { get; private set; }

    /// <summary>The progress bar the transfer moves, for the text a screen shows before it starts.</summary>
    public TransferProgress Progress => _progress;

    /// <summary>
    /// Packs and uploads <paramref name="job"/>. Files the other side would refuse are left out
    /// before packing (a second file of one name, a recording over its limit: counted in the
    /// result); more entries than the purpose takes, or an archive larger than the service takes,
    /// stop the transfer before anything is sent. The reply, or unset when it did not succeed
    /// (the reason is in the message line).
    /// </summary>
    public async Task<SentArchive?> Send(OutgoingArchive job, ZipPurpose purpose)
    {
        var files = _platform.Files;
        var word = SharingMessages.Word(job.Kind);
        var archiveName = Path.GetFileName(job.Archive);
        Report("Zip Start: " + job.Archive);

        var entries = new List<string>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var leftOut = 0;
        foreach (var path in job.Files)
        {
            var name = Path.GetFileName(path);
            // Entries take the file's own name, so a second file of one name (in a folder below)
            // cannot go in: the archive could not be extracted.
            if (!names.Add(name))
            {
                _log.LogInformation("A file of a name already packed was left out: {Name}", OutsideName.Quote(name));
                continue;
            }
            var rule = purpose.RuleFor(name);
            if (entries.Count > 0 && (rule is null || (files.LengthOrNull(path) ?? 0) > rule.MaxBytes))
            {
                // The other side refuses a whole archive that holds one file over its limit.
                _log.LogWarning("A file the {Purpose} does not take was left out: {Name}", purpose.Name, OutsideName.Quote(name));
                Report("Left out of the " + purpose.Name + ", too large: " + OutsideName.Shown(name));
                leftOut++;
                continue;
            }
            entries.Add(path);
        }
        if (entries.Count > purpose.MaxEntries)
        {
            _log.LogWarning("The {Purpose} was not made: {Count} recordings", purpose.Name, entries.Count - 1);
            return Refuse(SharingMessages.TooManyEntries(job.Kind, entries.Count - 1, purpose.MaxEntries - 1));
        }

        job.Packing?.Invoke(entries);
        var pack = _platform.Zip.NewArchive(job.Archive, job.Password);
        var codes = entries.Select(path => pack.Add(path, 6)).ToList();
        PackCode = codes.Count == 0 ? 0 : codes[^1];
        var index = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var path in entries)
        {
            index[Path.GetFileName(path)] = job.EntryLabel?.Invoke(Path.GetFileName(path));
        }
        var write = pack.Write();
        var packed = await TransferProgress.Follow(write.Completion, () =>
        {
            _progress.Value = write.Progress;
            if (write.CurrentFile is { } current && index.TryGetValue(current, out var label) && label is not null)
            {
                _progress.Sizes = label;
            }
        });
        PackCode = packed.LastCode;
        Report("Check if " + word + " File Exist: " + job.Archive);
        if (packed.Status != ZipStatus.Done || PackCode != 1 || !files.FileExists(job.Archive))
        {
            _log.LogWarning("The {Purpose} archive was not made: {Result}", purpose.Name, packed.Describe());
            return Refuse(SharingMessages.PackFailed(packed.Status == ZipStatus.Done ? PackCode.ToString(CultureInfo.InvariantCulture) : packed.Describe()));
        }

        long length;
        try
        {
            // Only measured here: an archive of recordings runs to megabytes, and the upload reads
            // it from the file on its own worker as it sends it.
            length = files.FileLength(job.Archive);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            _log.LogWarning("The {Purpose} archive could not be read: {Error}", purpose.Name, e.Message);
            return Refuse(SharingMessages.PackFailed(ZipMessages.Describe(ZipStatus.Failed, archiveName)));
        }
        Report(word + " File Exist: " + job.Archive);
        if (length > _config.MaxUploadBytes)
        {
            _log.LogWarning("The {Purpose} archive is larger than the service takes: {Bytes} bytes", purpose.Name, length);
            return Refuse(SharingMessages.TooLarge(job.Kind, length, _config.MaxUploadBytes));
        }

        Show(SharingMessages.Uploading(job.Kind, length));
        Report(word + " Uploading");
        Report("Upload File: " + FunctionAddress.ForLog(_stat.url, job.Function));
        _progress.Show(0);
        IWebRequest? request = null;
        var call = ServiceCall.Post(_platform.Web, _stat, _log, job.Function, job.Values, _message,
            FormFile.FromFile(ServiceFunctions.FileField, archiveName, job.Archive, length), r => request = r);
        var outcome = await TransferProgress.Follow(call, () => _progress.Value = request?.UploadProgress ?? 0);
        _progress.Hide();
        if (outcome.Reply is not { } reply)
        {
            // The connection message is in the message line already.
            if (outcome.Shown is { } shown)
            {
                Report(shown);
            }
            return null;
        }
        if (!reply.IsSuccess)
        {
            Report(word + " Failed: " + reply.Message);
            Show(reply.Message);
            return null;
        }
        Report(word + " Uploaded");
        return new SentArchive(length, leftOut);
    }

    /// <summary>
    /// Downloads and extracts <paramref name="job"/>, then hands the extracted entries to
    /// <paramref name="take"/> (the merge or the replace), which says what the message line
    /// shows. The staging folder and the downloaded archive are removed afterwards, whether the
    /// import was taken or refused. True when <paramref name="take"/> ran and said it succeeded.
    /// </summary>
    public async Task<bool> Receive(IncomingArchive job, Func<ZipExtraction, Task<(bool Done, string Message)>> take)
    {
        var files = _platform.Files;
        var archive = job.ArchivePath;
        Show(SharingMessages.Downloading);
        Report("Download File: " + FunctionAddress.ForLog(_stat.url, job.Function));
        _progress.Sizes = string.Empty;
        _progress.Sizet = string.Empty;
        _progress.Show(0);
        var request = ServiceCall.Start(_platform.Web, _stat, job.Function, job.Values,
            ReplyBody.File(job.Folder, DownloadLimits.Archive(Math.Min(job.Limit, _config.MaxUploadBytes))));
        await TransferProgress.Follow(request, () =>
        {
            var total = long.TryParse(request.GetResponseHeader("Content-Length"), out var length) && length > 0 ? length : job.AssumedBytes;
            if (total <= 0)
            {
                _progress.Value = request.DownloadProgress;
                return;
            }
            _progress.Sizes = Media.AudioCache.FormatSize((int)Math.Min(request.BytesReceived, int.MaxValue));
            _progress.Sizet = Media.AudioCache.FormatSize((int)Math.Min(total, int.MaxValue));
            _progress.Value = (float)request.BytesReceived / total;
        });
        _progress.Hide();
        // The message that ends the import is shown once its files are tidied away (on a
        // worker), so what the screen says last is the state of the disk.
        string? ending = null;
        try
        {
            if (request.Error is not null)
            {
                if (ServiceCall.Read(request, job.Function, _log, _message).Shown is { } shown)
                {
                    Report(shown);
                }
                return false;
            }
            if (request.BodyFile is null || files.LengthOrNull(request.BodyFile) is null or 0)
            {
                request.DiscardBody();
                ending = job.NotFound;
                return false;
            }
            try
            {
                request.MoveBodyTo(archive);
                Report("file found locally: " + archive + " : " + files.FileLength(archive).ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                _log.LogWarning("The downloaded {Purpose} could not be kept: {Error}", job.Purpose.Name, e.Message);
                request.DiscardBody();
                ending = job.NotStored;
                return false;
            }

            var extract = _platform.Zip.Extract(archive, job.Folder, job.Purpose, job.Password);
            _progress.Show(0);
            var extracted = await TransferProgress.Follow(extract.Completion, () =>
            {
                _progress.Value = extract.Progress;
                _progress.Sizes = SharingMessages.Files(extract.FilesDone);
                _progress.Sizet = SharingMessages.Files(extract.FileCount);
            });
            _progress.Hide();
            ExtractCode = extracted.Code;
            try
            {
                if (!extracted.Succeeded)
                {
                    _log.LogWarning("The received {Purpose} could not be extracted: {Result}", job.Purpose.Name, extracted.Describe());
                    ending = SharingMessages.ExtractFailed(extracted.Describe());
                    Report(ending);
                    return false;
                }
                var (done, message) = await take(extracted);
                if (!done)
                {
                    _log.LogWarning("The received {Purpose} was not taken: {Message}", job.Purpose.Name, message);
                    Report(message);
                }
                ending = message;
                return done;
            }
            finally
            {
                // The staging folder's leftovers go on a worker: a refused import leaves every
                // entry there, megabytes of recordings.
                await Offload.Run(_scheduler, extracted.Discard);
            }
        }
        finally
        {
            // A download that was not taken, like one that was, has no use once the import ended;
            // removing an archive of tens of megabytes is the file system's work, on a worker.
            await Offload.Run(_scheduler, () => files.DeleteIfPresent(archive));
            if (ending is not null)
            {
                Show(ending);
            }
        }
    }

    /// <summary>
    /// The screens' compress-one-file operation: adds <paramref name="fileName"/> in
    /// <paramref name="directory"/> to <paramref name="pack"/> at <paramref name="level"/>, starting
    /// a new archive at <paramref name="archive"/> unless <paramref name="append"/> continues the one
    /// under way. The files are collected and the archive is written in one pass once the last one
    /// is in (AES entries cannot be appended), so the code says whether the file was taken (1).
    /// </summary>
    public static int AddFile(IZipArchives zip, ref ZipPack? pack, string directory, string fileName, string archive, bool append, int level, string password)
    {
        if (!append || pack is null || pack.Archive != archive)
        {
            pack = zip.NewArchive(archive, password);
        }
        return pack.Add(Path.Combine(directory, fileName), level);
    }

    private SentArchive? Refuse(string message)
    {
        _progress.Hide();
        Report(message);
        Show(message);
        return null;
    }

    private void Show(string text) => _message?.Text = text;

    private void Report(string line) => _stat.LoadReportInfo(line);
}
