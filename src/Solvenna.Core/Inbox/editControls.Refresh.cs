using Solvenna.Core.Media;

namespace Solvenna.Core.Inbox;

// The refresh of the edited program's full technique and music: both are downloaded again,
// side by side, into Audios/.
public sealed partial class editControls
{
    /// <summary>The music download of the refresh has finished.</summary>
    public bool musicdownloaded;

    /// <summary>The technique download of the refresh has finished.</summary>
    public bool inductiondownloaded;

    /// <summary>Set before every refresh fetch: the fetch stores the plain file as the service sends it.</summary>
    public bool skipZip;

    /// <summary>
    /// The refresh button "UpdateInboxAudios": downloads the edited program's technique and music
    /// again. The downloads run on the instance on "EditScript", so they go on when the form is
    /// left. A program without both has nothing to refresh and says so.
    /// </summary>
    public void UpdateInboxAudios()
    {
        if (!ReferenceEquals(Main, this))
        {
            Main.UpdateInboxAudios();
            return;
        }
        var stat = Stat;
        EditInfo?.Text = AudioRefresh.Waiting;
        AudioRefresh.ShowProgress(DownloadProgress);
        if (string.IsNullOrEmpty(stat.selectedInductionfilename) || string.IsNullOrEmpty(stat.selectedInductionurl) ||
            string.IsNullOrEmpty(stat.selectedMusicfilename) || string.IsNullOrEmpty(stat.selectedMusicurl))
        {
            EditInfo?.Text = AudioRefresh.NothingInProgram;
            DownloadProgress?.SetActive(false);
            return;
        }
        inductiondownloaded = false;
        musicdownloaded = false;
        skipZip = true;
        RefreshFile[] files =
        [
            new(AudioKind.Induction, stat.selectedInductionurl, stat.selectedInductionfilename),
            new(AudioKind.Music, stat.selectedMusicurl, stat.selectedMusicfilename),
        ];
        AudioRefresh.Start(this, files, DownloadProgress, EditInfo, kind =>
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

    // Both downloads of the refresh have arrived.
    private void FinishRefresh()
    {
        if (!musicdownloaded || !inductiondownloaded)
        {
            return;
        }
        musicdownloaded = false;
        inductiondownloaded = false;
        EditInfo?.Text = AudioRefresh.Complete;
        DownloadProgress?.SetActive(false);
    }
}
