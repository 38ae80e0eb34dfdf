using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

/// <summary>
/// Downloading again the full techniques and music that saved programs play, for the item editor
/// (one program) and the settings screen (every program of the inbox). Every fetch always goes
/// to the service and replaces the file in Audios/ once it has fully arrived; the fetches of one
/// refresh run side by side and share one progress bar.
/// </summary>
public static class AudioRefresh
{
    public const string Waiting = "Please Wait... Downloading new Audios.";
    public const string TechniqueDownloaded = "Relaxation Technique Downloaded...";
    public const string MusicDownloaded = "Music Downloaded...";
    public const string Complete = "Audio Downloads Complete";

    /// <summary>The edited program lacks a technique or music (or its address): nothing is downloaded.</summary>
    public const string NothingInProgram = "Nothing to download: this program has no relaxation technique or no music.";

    /// <summary>No saved program has both a technique and music: nothing is downloaded.</summary>
    public const string NothingInInbox = "Nothing to download: no saved program has both a relaxation technique and music.";

    /// <summary>
    /// The files to fetch for <paramref name="items"/>, one per distinct file name, techniques and
    /// music counted apart, in the order the items name them (each item's technique before its
    /// music). An item without all four of technique and music file and address is passed over.
    /// </summary>
    public static IReadOnlyList<RefreshFile> FilesOf(IEnumerable<InboxItems> items)
    {
        var techniques = new HashSet<string>(StringComparer.Ordinal);
        var music = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<RefreshFile>();
        foreach (var item in items)
        {
            if (string.IsNullOrEmpty(item.Induction) || string.IsNullOrEmpty(item.Iurl) ||
                string.IsNullOrEmpty(item.Music) || string.IsNullOrEmpty(item.Murl))
            {
                continue;
            }
            if (techniques.Add(item.Induction))
            {
                files.Add(new RefreshFile(AudioKind.Induction, item.Iurl, item.Induction));
            }
            if (music.Add(item.Music))
            {
                files.Add(new RefreshFile(AudioKind.Music, item.Murl, item.Music));
            }
        }
        return files;
    }

    /// <summary>Shows the progress bar at its start, before any fetch has reported.</summary>
    public static void ShowProgress(SceneObject? progress)
    {
        if (progress is null)
        {
            return;
        }
        progress.SetActive(true);
        progress.Get<Slider>()?.Value = 0;
        progress.Child("sizes")?.Get<Label>()?.Text = string.Empty;
        progress.Child("sizet")?.Get<Label>()?.Text = string.Empty;
    }

    /// <summary>
    /// Starts the downloads of <paramref name="files"/> side by side as tasks of
    /// <paramref name="owner"/>, through the audio cache beside it. As each file is stored,
    /// <paramref name="message"/> says which kind arrived; once every file of a kind has arrived,
    /// <paramref name="kindDone"/> is told that kind, so the caller's "complete" waits for the
    /// last file. A failure leaves the fetch's message in place (no later arrival covers it),
    /// hides the progress bar, and that refresh is never reported complete.
    /// </summary>
    public static void Start(Controller owner, IReadOnlyList<RefreshFile> files, SceneObject? progress, Label? message, Action<AudioKind> kindDone)
    {
        var holder = owner.Owner;
        var cache = holder.Get<AudioCache>() ?? holder.AddComponent(new AudioCache());
        var pending = files.GroupBy(f => f.Kind).ToDictionary(g => g.Key, g => g.Count());
        var failed = false;
        foreach (var file in files)
        {
            var fetch = AudioFetches.Editor(file.Kind, file.Url, file.FileName, progress, message, null);
            owner.StartTask(async () =>
            {
                var outcome = await cache.GetAudio(fetch);
                if (!outcome.IsHandedOver)
                {
                    failed = true;
                    // A refused name ends the fetch before its request, so nothing else hides the bar.
                    progress?.SetActive(false);
                    return;
                }
                if (failed)
                {
                    return;
                }
                message?.Text = file.Kind == AudioKind.Music ? MusicDownloaded : TechniqueDownloaded;
                if (--pending[file.Kind] == 0)
                {
                    kindDone(file.Kind);
                }
            });
        }
    }
}
