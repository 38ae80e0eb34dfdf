// The received-shares screen: the programs other users sent, their import and their removal.
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The received-shares form's controller. The main instance sits on "SharedScript" (never
/// hidden), so an import goes on when the form is left; each row's tick box and delete button
/// carry their own instance holding that row's share (the list fills them in), and so does the
/// delete question's yes button, with the row it removes.
/// </summary>
public sealed class SharedControl : Controller
{
    /// <summary>Bytes a share is taken to have when the service does not say.</summary>
    public const long AssumedShareBytes = 562754;

    /// <summary>
    /// Most bytes a share's archive may have on its way in: its share file and ten recordings fit
    /// in half of it, so a larger download is not a share and is not kept.
    /// </summary>
    public const long ShareArchiveLimit = 64L * 1024 * 1024;

    /// <summary>
    /// Ending of a downloaded share's archive, after the user id, in "Share": not the name the
    /// player packs an outgoing share to, since packing and extraction run on a worker and a share
    /// sent while an import runs must neither upload the received archive nor replace it.
    /// </summary>
    public const string ReceivedArchiveSuffix = "_Solvenna_App_Share_received.flz";

    public string? sharedid;
    public string? sharedfile;
    public string? sharedfirstname;
    public string? sharedtext;

    /// <summary>Row number, from 1.</summary>
    public int sharedchecknum;

    /// <summary>The user's inbox file, as known when the instance woke; each merge takes the current user's.</summary>
    public string? filesettingspath;

    /// <summary>Result code of the last extraction: 1 is success.</summary>
    public int lz2;

    /// <summary>The download's progress bar, with "sizes" and "sizet".</summary>
    public SceneObject? DownloadProgress;

    /// <summary>The form the back button returns to (the home form, or the settings form that opened this one).</summary>
    public SceneObject? Openform;

    /// <summary>The received-shares form.</summary>
    public SceneObject? Closeform;

    /// <summary>A notice about received shares that <see cref="ImportOK"/> closes; this scene has none.</summary>
    public SceneObject? ImportOKForm;

    public SceneObject? SettingsForm;
    public SceneObject? HomeForm;

    /// <summary>The form's way back, named after where it leads.</summary>
    public Button? BackButton;

    /// <summary>The delete question.</summary>
    public SceneObject? DeleteConfirm;

    /// <summary>The question's yes button, whose instance is given the row to remove.</summary>
    public SceneObject? DeleteYes;

    /// <summary>A row of the list (on a row's own instances, that row).</summary>
    public SceneObject? SharedInboxObject;

    /// <summary>The list's content; its first child is the row template.</summary>
    public SceneObject? SharedContent;

    /// <summary>The form's message line.</summary>
    public Label? shareerrormsg;

    /// <summary>The instance on "SharedScript" that runs the imports and removals; unset on that instance itself.</summary>
    public SharedControl? Main { get; set; }

    private readonly Queue<ShareRecord> _imports = new();
    private bool _importing;

    // The last share this instance imported was merged into the inbox.
    private bool _imported;

    private SharedControl Runner => Main ?? this;

    protected internal override void Awake() =>
        filesettingspath = InboxStore.Of(Runtime.Platform).InboxPath(Stat.userID);

    /// <summary>The back button: shows the form that opened this one.</summary>
    public void BackForm()
    {
        Openform?.SetActive(true);
        Closeform?.SetActive(false);
    }

    /// <summary>Closes the received-shares notice and shows this form (<paramref name="importform"/>) or the home form; back then leads home.</summary>
    public void ImportOK(bool importform)
    {
        ImportOKForm?.SetActive(false);
        Openform = HomeForm;
        BackButton?.Caption = SharingMessages.BackHome;
        if (importform)
        {
            Closeform?.SetActive(true);
        }
        else
        {
            HomeForm?.SetActive(true);
        }
    }

    /// <summary>
    /// Opens this form from the settings screen (<paramref name="importform"/>) or returns to it;
    /// back then leads to settings. An empty list says so, unless an import is still speaking.
    /// </summary>
    public void OpenShareForm(bool importform)
    {
        Openform = SettingsForm;
        BackButton?.Caption = SharingMessages.BackToSettings;
        if (importform)
        {
            SettingsForm?.SetActive(false);
            Closeform?.SetActive(true);
            if (!Runner._importing && !HasRows())
            {
                Show(SharingMessages.NoShares);
            }
        }
        else
        {
            SettingsForm?.SetActive(true);
            Closeform?.SetActive(false);
        }
    }

    /// <summary>
    /// The import button: imports every ticked row's share, one after the other (they share the
    /// archive's place and the inbox). The argument is not used.
    /// </summary>
    public void ImportInbox(bool overwrite)
    {
        var runner = Runner;
        Show(string.Empty);
        // The ticks are the shares', kept for every share listed, in view or not.
        var ticked = ReceivedShareRows.Of(SharedContent)?.Ticked() ?? [];
        if (ticked.Count == 0)
        {
            Show(SharingMessages.SelectSomething);
            return;
        }
        foreach (var share in ticked)
        {
            runner._imports.Enqueue(share);
        }
        Show(SharingMessages.ImportStarted);
        if (!runner._importing)
        {
            runner._importing = true;
            runner.StartLastingTask(runner.ImportQueue);
        }
    }

    private async Task ImportQueue()
    {
        try
        {
            while (_imports.TryDequeue(out var share))
            {
                sharedid = share.Id;
                sharedfile = share.File;
                sharedfirstname = share.FirstName;
                sharedtext = share.Text;
                await DecompressToDirectory(false);
                if (_imported)
                {
                    HideImported(share);
                }
            }
        }
        finally
        {
            _importing = false;
        }
    }

    /// <summary>
    /// Imports the share this instance holds: downloads its archive, extracts it with the
    /// password of the user's own address into a staging folder, and merges the program and its
    /// recordings into the inbox. The argument is not used.
    /// </summary>
    public async Task DecompressToDirectory(bool overwrite)
    {
        var stat = Stat;
        var platform = Runtime.Platform;
        // The share is the user's who asked for it, even should another sign in meanwhile.
        var (userId, email, firstName) = (stat.userID, stat.emailaddress, sharedfirstname);
        var job = new IncomingArchive(TransferKind.Share, Path.Combine(platform.Device.DataDirectory, "Share"), (userId ?? string.Empty) + ReceivedArchiveSuffix,
            ServiceFunctions.ShareImport, [userId, email, sharedfile, sharedid, sharedfirstname], ShareArchiveLimit,
            ZipPurpose.Share, ArchivePassword.Share(Runtime.Config, email),
            SharingMessages.ShareNotFound(firstName), SharingMessages.ShareNotStored(firstName), AssumedShareBytes);
        var transfer = new ArchiveTransfer(platform, Runtime.Scheduler, stat, Runtime.Config, Log, shareerrormsg, DownloadProgress);
        _imported = false;
        _imported = await transfer.Receive(job, async extracted =>
        {
            // The merge reads and writes the whole inbox: on a worker, finished here.
            var (merge, document, staged) = (InboxMerge.Of(Runtime.Platform), extracted.PathOf(ZipPurpose.ShareFileName), extracted.Files);
            filesettingspath = InboxStore.Of(Runtime.Platform).InboxPath(userId);
            // A merged share is noted for the account it came to, on the same worker (the note is a
            // file), so the next sign-in does not offer it again.
            var (imported, share) = (ImportedShares.Of(Runtime.Platform), new ShareRecord(sharedid ?? string.Empty, firstName ?? string.Empty, sharedfile ?? string.Empty, sharedtext ?? string.Empty));
            var merged = await Offload.Run(Runtime.Scheduler, () =>
            {
                var result = Merge(merge, userId, document, staged);
                if (result.Done)
                {
                    imported.Add(userId, share);
                }
                return result;
            });
            if (!merged.Done)
            {
                Log.LogWarning("A received share was not merged: {Status} {Detail}", merged.Status, merged.Detail);
            }
            return merged.Done ? (true, SharingMessages.ShareImported) : (false, SharingMessages.NotMerged(merged, MergeSource.Share));
        });
        lz2 = transfer.ExtractCode;
    }

    /// <summary>
    /// The inbox merge: the program in <paramref name="mergeinbox"/> (and the received
    /// <paramref name="recordings"/>) go before the items of the current user's inbox, which
    /// becomes a backup. A share file that is missing, unreadable or not allowed changes nothing.
    /// </summary>
    public MergeResult SaveXMLData(string? mergeinbox, IReadOnlyList<StagedFile>? recordings = null) =>
        Merge(Stat.userID, mergeinbox, recordings ?? []);

    private MergeResult Merge(string? userId, string? mergeinbox, IReadOnlyList<StagedFile> recordings)
    {
        filesettingspath = InboxStore.Of(Runtime.Platform).InboxPath(userId);
        var result = Merge(InboxMerge.Of(Runtime.Platform), userId, mergeinbox, recordings);
        if (!result.Done)
        {
            Log.LogWarning("A received share was not merged: {Status} {Detail}", result.Status, result.Detail);
        }
        return result;
    }

    // Touches no scene object: it runs on a worker for an import.
    private static MergeResult Merge(InboxMerge merge, string? userId, string? mergeinbox, IReadOnlyList<StagedFile> recordings) =>
        mergeinbox is null
            ? new MergeResult(MergeStatus.Unreadable, Detail: "the share holds no program")
            : InboxStore.OneWriteAtATime(() => merge.Merge(userId, mergeinbox, recordings, MergeMode.Merge, MergeSource.Share));

    /// <summary>
    /// A row's delete button (<paramref name="confirm"/> 0) asks first and hands the row to the
    /// question's yes button; yes (1) removes the share from the service; no (2) closes the question.
    /// </summary>
    public void DeleteSharedObject(int confirm)
    {
        switch (confirm)
        {
            case 0:
                DeleteConfirm?.SetActive(true);
                if (DeleteYes?.Get<SharedControl>() is { } yes)
                {
                    yes.sharedid = sharedid;
                    yes.sharedfile = sharedfile;
                    yes.sharedfirstname = sharedfirstname;
                    yes.sharedchecknum = sharedchecknum;
                    yes.SharedInboxObject = SharedInboxObject;
                }
                Show(SharingMessages.DeleteQuestion);
                break;
            case 1:
                Show(SharingMessages.SelectedYes);
                var values = (sharedid, sharedfile, sharedfirstname);
                // The question's button sits on the form; the removal is the main instance's task,
                // so it is not lost when the form is left before the service answers.
                Runner.StartLastingTask(() => Runner.DeleteSharedObjectNow(values.sharedid, values.sharedfile, values.sharedfirstname));
                break;
            case 2:
                DeleteConfirm?.SetActive(false);
                Show(string.Empty);
                break;
        }
    }

    /// <summary>Removes one share from the service and, once it is gone, takes it off the list (its row hidden).</summary>
    public async Task DeleteSharedObjectNow(string? id, string? file, string? firstName)
    {
        var stat = Stat;
        Show(SharingMessages.Removing);
        var outcome = await CallService(ServiceFunctions.ShareDelete, [stat.userID, stat.emailaddress, file, id, firstName], null);
        if (outcome.Reply is { } reply)
        {
            if (reply.IsSuccess)
            {
                Show(SharingMessages.Removed);
                ReceivedShareRows.Of(SharedContent)?.Remove(id, file);
            }
            else
            {
                Show(SharingMessages.NotRemoved(reply.Message));
            }
        }
        else
        {
            Show(outcome.Failure == ServiceFailure.EmptyReply ? SharingMessages.NotRemoved(string.Empty) : outcome.Shown ?? string.Empty);
        }
        DeleteConfirm?.SetActive(false);
    }

    /// <summary>
    /// An imported share leaves the list, its tick taken off: the program is in the inbox now, and
    /// a second press of import must not bring it in again. It is found by its share, since the
    /// list may have been filled again while the import ran.
    /// </summary>
    private void HideImported(ShareRecord share) => ReceivedShareRows.Of(SharedContent)?.Remove(share.Id, share.File);

    private bool HasRows() => ReceivedShareRows.Of(SharedContent) is { AnyListed: true };

    private void Show(string text) => shareerrormsg?.Text = text;
}
