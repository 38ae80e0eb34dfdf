// The preview screen of a technique or a music track.
using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The preview screen ("PreviewForm") of a technique or track: its title and description, its
/// short preview played once, and the choice. Three buttons carry an instance each, which all
/// receive the row's entry when the screen opens: "PlayAudioPreview" fetches and plays the
/// preview, "SelectInduction" stores the choice and moves on, "PreviewBack" returns to the list
/// and takes the back key.
/// </summary>
public sealed class PreviewForm : AudioEntryHolder
{
    public const string PlayInstance = "PlayAudioPreview";
    public const string SelectInstance = "SelectInduction";
    public const string BackInstance = "PreviewBack";

    /// <summary>Faces of the play button, children of <see cref="PlayAudioButton"/>: one is shown at a time.</summary>
    public const string PlayFace = "PlayAudioButton";
    public const string LoadingFace = "LoadingAudioButton";
    public const string StopFace = "StopAudioButton";

    public const string MissingText = "Audio File Missing";

    /// <summary>The technique list, on "InductionScript".</summary>
    public ITechniqueList? libraryScript;

    /// <summary>The music list, on "MusicScript".</summary>
    public IMusicList? musicScript;

    public SceneObject? Previewform;

    /// <summary>The object of the audio source that plays previews.</summary>
    public SceneObject? AudioPreview;

    /// <summary>The technique list form, and the form after a technique is chosen (on "PreviewBack": the list to return to).</summary>
    public SceneObject? Closeform;
    public SceneObject? Openform;

    /// <summary>The preview source in use.</summary>
    public AudioSource? audio;

    /// <summary>The music list form, and the form after a track is chosen (on "PreviewBack": the list to return to).</summary>
    public SceneObject? Closeform2;
    public SceneObject? Openform2;

    /// <summary>The play button: parent of the faces "PlayAudioButton", "LoadingAudioButton" and "StopAudioButton".</summary>
    public SceneObject? PlayAudioButton;

    /// <summary>A fetched preview is ready to start on the next fixed step.</summary>
    public bool PlayDemo;

    /// <summary>The fetch's progress: a slider with the labels "sizes" and "sizet".</summary>
    public SceneObject? DownloadProgress;

    /// <summary>The screen's message line.</summary>
    public Label? downloaderror;

    private AudioCache? _cache;

    protected internal override void Awake()
    {
        base.Awake();
        audio ??= AudioPreview?.Get<AudioSource>();
    }

    /// <summary>Takes the entry of the row that opens the screen.</summary>
    public void Receive(SelectInduction row)
    {
        Hold(row.Entry, row.previewtype);
        if (Owner.Name == PlayInstance)
        {
            // Whatever the last preview left behind stays with it.
            StopPreview();
            DownloadProgress?.SetActive(false);
            downloaderror?.Text = string.Empty;
        }
    }

    /// <summary>The play button "PlayAudioPreview": stops the preview while it plays, else fetches and plays it.</summary>
    public void DownloadAudio()
    {
        var source = Source;
        if (source is null)
        {
            return;
        }
        if (source.IsPlaying)
        {
            StopPreview();
            return;
        }
        // An earlier fetch or the wait of an earlier playback ends here, so it cannot stop this one.
        StopAllTasks();
        PlayDemo = false;
        source.Stop();
        ShowFace(LoadingFace);
        StartTask(GetMusic);
    }

    /// <summary>The preview's fetch into "Demo"; once the clip is in the preview source the next fixed step plays it.</summary>
    public async Task GetMusic()
    {
        var source = Source;
        if (source is null)
        {
            return;
        }
        _cache ??= Owner.Get<AudioCache>() ?? Owner.AddComponent(new AudioCache());
        var fetch = AudioFetches.PreviewScreen(previewtype, demofileurl, demofilename, source, DownloadProgress, downloaderror, () => PlayDemo = true);
        await _cache.GetAudio(fetch);
    }

    /// <summary>After <paramref name="num"/> seconds shows the play face and stops <paramref name="ad"/>: a preview plays once.</summary>
    public async Task WaitAudioTime(double num, AudioSource ad)
    {
        await Wait.Seconds(num);
        ShowFace(PlayFace);
        ad.Stop();
    }

    /// <summary>The select button "SelectInduction": stops the preview, stores the entry as the program's technique or music and moves on.</summary>
    public void SelectInduction()
    {
        LeavePreview();
        var stat = Stat;
        switch (previewtype)
        {
            case AudioKind.Music:
                stat.Design = stat.Design with { Music = Chosen() };
                LeaveFor(Closeform2, Openform2);
                break;
            case AudioKind.Induction:
                stat.Design = stat.Design with { Technique = Chosen() };
                LeaveFor(Closeform, Openform);
                break;
        }
    }

    // Closes the preview and the list it came from, and opens the next form.
    private void LeaveFor(SceneObject? list, SceneObject? next)
    {
        list?.SetActive(false);
        next?.SetActive(true);
        Previewform?.SetActive(false);
    }

    // The entry as the program holds it.
    private ProgramAudio Chosen() => new(indid, title, fileurl, filename, demofileurl, demofilename);

    /// <summary>The back button "PreviewBack" and the back key: returns to the list, rebuilt.</summary>
    public void BackForm()
    {
        switch (previewtype)
        {
            case AudioKind.Music:
                Openform2?.SetActive(true);
                musicScript?.GetMusic();
                break;
            case AudioKind.Induction:
                Openform?.SetActive(true);
                if (libraryScript is { } list)
                {
                    // Hearing a preview changes nothing, so going back keeps the design the list
                    // was opened with; a list opened from home had already started afresh.
                    list.BackInduction = !Stat.EditNow;
                    list.GetInductions();
                }
                break;
            default:
                // No row opened the screen: there is no list to return to.
                return;
        }
        LeavePreview();
        Previewform?.SetActive(false);
    }

    protected internal override void FixedUpdate()
    {
        if (PlayDemo)
        {
            PlayDemo = false;
            StartPlaying();
        }
        if (Owner.Name == BackInstance)
        {
            HandleBackKey(BackInstance, Openform is not null || Openform2 is not null, BackForm);
        }
    }

    private void StartPlaying()
    {
        if (Source is not { } source)
        {
            return;
        }
        source.Stop();
        source.Loop = false;
        if (source.Clip is { } clip)
        {
            ShowFace(StopFace);
            source.Play();
            StartTask(() => WaitAudioTime(clip.Length, source));
        }
        else
        {
            ShowFace(PlayFace);
            downloaderror?.Text = MissingText;
        }
    }

    private AudioSource? Source => audio ??= AudioPreview?.Get<AudioSource>();

    // The instance on the play button owns the fetch and the playback's wait.
    private PreviewForm? Player => PlayAudioButton?.Get<PreviewForm>();

    /// <summary>Ends the preview: its fetch and wait, the sound, and the play face again.</summary>
    private void StopPreview()
    {
        if (Player is { } player && !ReferenceEquals(player, this))
        {
            player.StopPreview();
            return;
        }
        StopAllTasks();
        PlayDemo = false;
        ShowFace(PlayFace);
        Source?.Stop();
    }

    private void LeavePreview()
    {
        DownloadProgress?.SetActive(false);
        downloaderror?.Text = string.Empty;
        StopPreview();
    }

    private void ShowFace(string face)
    {
        if (PlayAudioButton is not { } button)
        {
            return;
        }
        button.Child(PlayFace)?.SetActive(face == PlayFace);
        button.Child(LoadingFace)?.SetActive(face == LoadingFace);
        button.Child(StopFace)?.SetActive(face == StopFace);
    }
}
