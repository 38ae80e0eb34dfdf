using Solvenna.Core.Inbox;
using Solvenna.Core.Media;

namespace Solvenna.Core.Settings;

// The refresh of the catalogue audio every saved program plays: one fetch per distinct file.
public sealed partial class settingsControl
{
    /// <summary>Set by the audio refresh once the music and the techniques are fetched.</summary>
    public bool musicdownloaded;

    /// <summary>See <see cref="musicdownloaded"/>.</summary>
    public bool inductiondownloaded;

    /// <summary>The inbox file the last audio refresh read.</summary>
    public string? fileinboxpath;

    /// <summary>
    /// The settings screen's refresh button: downloads again the technique and music of every
    /// saved program, each file once however many programs play it. A guest has no inbox and
    /// nothing happens; neither does it without an inbox file. The downloads run on the instance
    /// on "SettingsScript", so they go on when the screen is left.
    /// </summary>
    public void UpdateInboxAudios()
    {
        var main = Main;
        if (!ReferenceEquals(main, this))
        {
            main.UpdateInboxAudios();
            return;
        }
        var stat = Stat;
        if (stat.guestaccess)
        {
            return;
        }
        var store = InboxStore.Of(Runtime.Platform);
        fileinboxpath = store.InboxPath(stat.userID);
        var read = store.ReadFile(fileinboxpath);
        if (read.Status == InboxReadStatus.Missing)
        {
            return;
        }
        if (read.Status != InboxReadStatus.Read)
        {
            problemerrormsg?.Text = InboxMessages.Unreadable;
            return;
        }
        problemerrormsg?.Text = AudioRefresh.Waiting;
        AudioRefresh.ShowProgress(DownloadProgress);
        var files = AudioRefresh.FilesOf(read.Items);
        if (files.Count == 0)
        {
            problemerrormsg?.Text = AudioRefresh.NothingInInbox;
            DownloadProgress?.SetActive(false);
            return;
        }
        musicdownloaded = false;
        inductiondownloaded = false;
        AudioRefresh.Start(this, files, DownloadProgress, problemerrormsg, kind =>
        {
            if (kind == AudioKind.Music)
            {
                musicdownloaded = true;
            }
            else
            {
                inductiondownloaded = true;
            }
        });
    }
}
