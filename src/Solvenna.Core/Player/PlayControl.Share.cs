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

    private readonly TransferRun _share = new();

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
        if (_share.Running)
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
        // The player stops its own work whenever a program stops, its affirmations are done or
        // the user leaves it; a share under way is the user's to finish, so it is a lasting task
        // of this instance on "PlayScript", which those stops leave running.
        _share.Start(this, CompressDirectory);
    }

    /// <summary>
    /// Writes the share file: the program as the one item of an inbox document, named with who
    /// shares it and dated now (a share to one's own address keeps the program's date).
    /// </summary>
    public bool SaveXMLData() => Written(InboxStore.Of(Runtime.Platform).WriteShareFile(ShareItem()));

    // The share file's item, from the program and the form as they are now.
    private InboxItems ShareItem()
    {
        var stat = Stat;
        return ShareFileText.Item(Program, stat.firstname, stat.lastname, ArchivePassword.Address(ShareEmail?.Text), stat.emailaddress,
            Runtime.Platform.Device.LocalNow);
    }

    private bool Written(InboxWrite written)
    {
        if (!written.Saved)
        {
            Log.LogWarning("The share file was not written: {Status} {Error}", written.Status, written.Error);
        }
        return written.Saved;
    }

    /// <summary>The compress-one-file operation (<see cref="ArchiveTransfer.AddFile"/>); its code is kept in <see cref="lz1"/>.</summary>
    public int CompressFileSimple(string directory, string fileName, string archive, bool append, int level, string password)
        => lz1 = _share.AddFile(Runtime.Platform.Zip, directory, fileName, archive, append, level, password);

    /// <summary>The share: the share file, the archive (packed on a worker, file by file), the upload with its progress.</summary>
    private async Task CompressDirectory()
    {
        var stat = Stat;
        var files = Runtime.Platform.Files;
        var data = Runtime.Platform.Device.DataDirectory;
        var store = InboxStore.Of(Runtime.Platform);
        var shareFile = store.ShareFilePath;
        // Written and flushed on a worker; the item is taken from the program and the form here.
        var item = ShareItem();
        var written = await Offload.Run(Runtime.Scheduler, () =>
        {
            var write = store.WriteShareFile(item);
            return (Write: write, Exists: write.Saved && files.FileExists(shareFile));
        });
        if (!Written(written.Write) || !written.Exists)
        {
            shareerror?.Text = SharingMessages.ShareFileNotCreated;
            return;
        }
        var transfer = new ArchiveTransfer(Runtime.Platform, Runtime.Scheduler, stat, Runtime.Config, Log, shareerror, ShareProgress);
        var progress = transfer.Progress;
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        progress.Show(0);
        await Wait.Seconds(ShareSettle);

        var archive = Path.Combine(Path.GetDirectoryName(shareFile)!, (stat.userID ?? string.Empty) + "_Solvenna_App_Share.flz");
        stat.LoadReportInfo("Save Directory: " + archive);
        progress.Sizes = SharingMessages.Affirmations(0);
        progress.Sizet = SharingMessages.Affirmations(RecordingNames.Slots);

        // A recording that is not there (or whose stored name is not a plain one) is left out.
        var slotOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var recordings = new List<string>();
        for (var n = 1; n <= RecordingNames.Slots; n++)
        {
            if (RecordingNames.PathOf(data, AffirmationOf(n)) is { } path && files.FileExists(path))
            {
                recordings.Add(path);
                slotOf.TryAdd(Path.GetFileName(path), n);
            }
        }
        var recipient = ArchivePassword.Address(ShareEmail?.Text);
        var sent = await transfer.Send(
            new OutgoingArchive(TransferKind.Share, archive, ArchivePassword.Share(Runtime.Config, recipient), [shareFile, .. recordings],
                ServiceFunctions.ShareExport, [stat.userID, stat.emailaddress, stat.firstname, recipient, ShareText?.Text, SaveAudioName],
                EntryLabel: name => slotOf.TryGetValue(name, out var slot) ? SharingMessages.Affirmations(slot) : null),
            ZipPurpose.Share);
        lz1 = transfer.PackCode;
        progress.Sizes = string.Empty;
        progress.Sizet = string.Empty;
        if (sent is null)
        {
            return;
        }
        shareerror?.Text = SharingMessages.RecordingsLeftOut(sent.LeftOut).Trim();
        ShareEmail?.Text = string.Empty;
        ShareOKForm?.SetActive(false);
        ShareSuccessForm?.SetActive(true);
    }
}
