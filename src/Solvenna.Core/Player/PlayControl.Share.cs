using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

// Sharing the program that is open with another user: the program as a one-item inbox file,
// packed with its recordings into an archive only the recipient's address opens, uploaded.
public sealed partial class PlayControl
{
    /// <summary>Seconds the progress bar shows before the packing starts.</summary>
    private const double ShareSettle = 0.5;

    /// <summary>The share form, over the player while it is open.</summary>
    public SceneObject? ShareOKForm;

    /// <summary>Shown instead of the share form once the service has the share.</summary>
    public SceneObject? ShareSuccessForm;

    /// <summary>The program's name on the share form.</summary>
    public Label? ShareTitle;

    /// <summary>The recipient's e-mail address.</summary>
    public TextInput? ShareEmail;

    /// <summary>The message for the recipient.</summary>
    public TextInput? ShareText;

    /// <summary>The share form's message line.</summary>
    public Label? shareerror;

    /// <summary>
    /// The share form's progress bar (its object is named "DownloadProgress" like every progress
    /// bar; the player's own loading display already has that field name).
    /// </summary>
    public SceneObject? ShareProgress;

    /// <summary>Result code of the last archive operation: 1 is success.</summary>
    private int lz1;

    private ZipPack? _sharePack;
    private bool _sharing;

    /// <summary>
    /// The player's share button (<paramref name="open"/> true) and the share forms' close buttons
    /// (false). Opening holds dimming off and presses pause when the program plays (so a paused
    /// program resumes, as the pause button toggles); closing resumes a program left paused.
    /// </summary>
    public void ShareOK(bool open)
    {
        ShareTitle?.Text = SaveAudioName ?? string.Empty;
        ShareOKForm?.SetActive(open);
        if (open)
        {
            AffirmationText?.Owner.SetActive(false);
            DimWait = true;
            if (_stopChild.ActiveSelf)
            {
                PauseObject();
            }
            Closeform?.SetActive(false);
            return;
        }
        AffirmationText?.Owner.SetActive(true);
        Closeform?.SetActive(true);
        ShareSuccessForm?.SetActive(false);
        DimWait = false;
        if (Pauseall)
        {
            PauseObject();
        }
    }

    /// <summary>The share form's send button: packs and uploads the program for the address typed.</summary>
    public void StartShare()
    {
        if (_sharing)
        {
            // One share at a time: a second press while it runs would only send it twice.
            return;
        }
        if (ArchivePassword.Address(ShareEmail?.Text).Length == 0)
        {
            shareerror?.Text = SharingMessages.EnterEmail;
            return;
        }
        shareerror?.Text = SharingMessages.ShareStarted;
        _sharing = true;
        // The player stops its own work whenever a program stops, its affirmations are done or
        // the user leaves it; a share under way is the user's to finish, so it is a lasting task
        // of this instance on "PlayScript", which those stops leave running.
        StartLastingTask(CompressDirectory);
    }

    /// <summary>
    /// Writes the share file: the program as the one item of an inbox document, named with who
    /// shares it and dated now (a share to one's own address keeps the program's date).
    /// </summary>
    public bool SaveXMLData()
    {
        var stat = Stat;
        var item = ShareFileText.Item(Program, stat.firstname, stat.lastname, ArchivePassword.Address(ShareEmail?.Text), stat.emailaddress,
            Runtime.Platform.Device.LocalNow);
        var written = InboxStore.Of(Runtime.Platform).WriteShareFile(item);
        if (!written.Saved)
        {
            Log.LogWarning("The share file was not written: {Status} {Error}", written.Status, written.Error);
        }
        return written.Saved;
    }

    /// <summary>
    /// Adds <paramref name="fileName"/> in <paramref name="directory"/> to <paramref name="archive"/>
    /// at <paramref name="level"/>; without <paramref name="append"/> the archive is started anew.
    /// The files are collected and the archive is written in one pass once the last one is in
    /// (AES entries cannot be appended), so the code says whether the file was taken (1).
    /// </summary>
    public int CompressFileSimple(string directory, string fileName, string archive, bool append, int level, string password)
    {
        if (!append || _sharePack is null || _sharePack.Archive != archive)
        {
            _sharePack = Runtime.Platform.Zip.NewArchive(archive, password);
        }
        lz1 = _sharePack.Add(Path.Combine(directory, fileName), level);
        return lz1;
    }

    /// <summary>The share: the share file, the archive (packed on a worker, file by file), the upload with its progress.</summary>
    private async Task CompressDirectory()
    {
        try
        {
            await Share();
        }
        finally
        {
            _sharing = false;
            _sharePack = null;
        }
    }

    private async Task Share()
    {
        var stat = Stat;
        var files = Runtime.Platform.Files;
        var data = Runtime.Platform.Device.DataDirectory;
        var store = InboxStore.Of(Runtime.Platform);
        var shareFile = store.ShareFilePath;
        if (!SaveXMLData() || !files.FileExists(shareFile))
        {
            shareerror?.Text = SharingMessages.ShareFileNotCreated;
            return;
        }
        var progress = new TransferProgress(ShareProgress);
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        progress.Show(0);
        await Wait.Seconds(ShareSettle);

        var recordings = Path.Combine(data, RecordingNames.Folder);
        var archiveName = (stat.userID ?? string.Empty) + "_Solvenna_App_Share.flz";
        var archive = Path.Combine(Path.GetDirectoryName(shareFile)!, archiveName);
        try
        {
            files.CreateDirectory(recordings);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The recordings folder could not be made: {Error}", e.Message);
        }
        stat.LoadReportInfo("Save Directory: " + archive);
        progress.Sizes = SharingMessages.Affirmations(0);
        progress.Sizet = SharingMessages.Affirmations(RecordingNames.Slots);

        var recipient = ArchivePassword.Address(ShareEmail?.Text);
        var zippassword = ArchivePassword.Share(Runtime.Config, recipient);
        CompressFileSimple(Path.GetDirectoryName(shareFile)!, ShareFileText.FileName, archive, false, 6, zippassword);
        var slotOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var n = 1; n <= RecordingNames.Slots; n++)
        {
            // A recording that is not there (or whose stored name is not a plain one) is left out.
            if (RecordingNames.PathOf(data, AffirmationOf(n)) is { } path && files.FileExists(path))
            {
                CompressFileSimple(recordings, Path.GetFileName(path), archive, true, 6, zippassword);
                slotOf.TryAdd(Path.GetFileName(path), n);
            }
        }
        var job = _sharePack!.Write();
        var packed = await TransferProgress.Follow(job.Completion, () =>
        {
            progress.Value = job.Progress;
            if (job.CurrentFile is { } current && slotOf.TryGetValue(current, out var slot))
            {
                progress.Sizes = SharingMessages.Affirmations(slot);
            }
        });
        lz1 = packed.LastCode;
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        if (!packed.Status.Equals(ZipStatus.Done) || lz1 != 1 || !files.FileExists(archive))
        {
            Log.LogWarning("The share archive was not made: {Result}", packed.Describe());
            progress.Hide();
            shareerror?.Text = SharingMessages.CompressFailed(packed.Status == ZipStatus.Done ? lz1.ToString(System.Globalization.CultureInfo.InvariantCulture) : packed.Describe());
            return;
        }

        byte[] bytes;
        try
        {
            // Read on a worker: the archive of a program with its recordings runs to megabytes.
            bytes = await Offload.Run(Runtime.Scheduler, () => files.ReadAllBytes(archive));
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The share archive could not be read: {Error}", e.Message);
            progress.Hide();
            shareerror?.Text = SharingMessages.CompressFailed(ZipMessages.Describe(ZipStatus.Failed, archiveName));
            return;
        }
        shareerror?.Text = SharingMessages.ShareUploading(bytes.Length);
        progress.Show(0);
        IWebRequest? request = null;
        var call = CallService(ServiceFunctions.ShareExport,
            [stat.userID, stat.emailaddress, stat.firstname, recipient, ShareText?.Text, SaveAudioName],
            shareerror,
            new FormFile(ServiceFunctions.FileField, archiveName, bytes),
            r => request = r);
        var outcome = await TransferProgress.Follow(call, () => progress.Value = request?.UploadProgress ?? 0);
        progress.Hide();
        if (outcome.Reply is not { } reply)
        {
            // The connection message is on the form already.
            return;
        }
        if (reply.IsSuccess)
        {
            shareerror?.Text = string.Empty;
            ShareEmail?.Text = string.Empty;
            ShareOKForm?.SetActive(false);
            ShareSuccessForm?.SetActive(true);
            return;
        }
        shareerror?.Text = reply.Message;
    }
}
