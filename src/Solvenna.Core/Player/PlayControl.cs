// The player screen: plays one saved program.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

/// <summary>
/// The player on "PlayScript": plays one saved program, its technique and music together and its
/// ten recordings over them. The inbox copies a program into these fields, shows the player's
/// form and calls <see cref="PlayInboxObject"/>. The controller sits on a holder that is never
/// hidden, so its loads, schedule and fades go on whatever form is shown; <see cref="BackForm"/>
/// decides what ends when the user leaves.
/// </summary>
public sealed partial class PlayControl : Controller
{
    // The program, copied in by the inbox before every opening.
    public string? selectedInductionurl;
    public string? selectedInductionfilename;
    public string? selectedInductionurldemo;
    public string? selectedInductionfilenamedemo;
    public string? selectedInductiontitle;
    public string? selectedInductionid;
    public string? selectedMusicurl;
    public string? selectedMusicfilename;
    public string? selectedMusicurldemo;
    public string? selectedMusicfilenamedemo;
    public string? selectedMusictitle;
    public string? selectedMusicid;
    public string? SaveAudioName;
    public float InductionVolume;
    public float AffirmationVolume;
    public float MusicVolume;
    public string? Affirmation1;
    public string? Affirmation2;
    public string? Affirmation3;
    public string? Affirmation4;
    public string? Affirmation5;
    public string? Affirmation6;
    public string? Affirmation7;
    public string? Affirmation8;
    public string? Affirmation9;
    public string? Affirmation10;
    public string? Affirmationtext1;
    public string? Affirmationtext2;
    public string? Affirmationtext3;
    public string? Affirmationtext4;
    public string? Affirmationtext5;
    public string? Affirmationtext6;
    public string? Affirmationtext7;
    public string? Affirmationtext8;
    public string? Affirmationtext9;
    public string? Affirmationtext10;
    public string? selectedCategoryid;
    public string? selectedCategoryname;
    public string? selectedSubCategoryid;
    public string? selectedSubCategoryname;
    public int InboxObjectNum;
    public string? objectdatetime;

    // Loading and start state.
    public bool MusicLoaded;
    public bool InductionLoaded;
    public bool AffirmationsLoaded;
    public bool LoadAudio;
    public bool AudioPlaying;
    public bool Stopall;
    public bool Pauseall;
    public bool AudioFadeOut;

    /// <summary>" ," and the number of the last recording found missing; empty when none is.</summary>
    public string affirmationsmissing = string.Empty;

    /// <summary>The affirmation to play next, 1 to 10; kept across stops and new programs.</summary>
    public int recordingnum = 1;

    /// <summary>Length in seconds of the induction clip, set at start.</summary>
    public float inductionwait;

    public Rgba defaultDimColor = new(255, 255, 255, 0);
    public Rgba defaultAffColor = new(65, 100, 174, 255);
    public Rgba dimAffColor = new(255, 255, 255, 255);

    // The screen parts, given by the wiring.
    /// <summary>The group with the children "PlayAudioButton", "LoadingAudioButton" and "StopAudioButton".</summary>
    public SceneObject? PlayAudioButton;

    /// <summary>Pause and resume, with the image child "PlayPauseImage1".</summary>
    public SceneObject? PauseAudioButton;

    /// <summary>The seek bar (a slider, 0 to 1) with the text children "stime" and "etime".</summary>
    public SceneObject? Progress;

    /// <summary>The loading display: the three layers' bars and labels.</summary>
    public SceneObject? DownloadProgress;

    public SceneObject? DownloadMusicProgress;
    public SceneObject? DownloadRelaxationProgress;
    public SceneObject? DownloadAffirmationProgress;

    /// <summary>The player's status line.</summary>
    public Label? downloaderror;

    public Label? downloadmusicerror;
    public Label? downloadrelaxationerror;
    public Label? downloadaffirmationerror;

    /// <summary>Shows the affirmation being played.</summary>
    public Label? AffirmationText;

    public SceneObject? SharedButton;
    public SceneObject? RateButton;

    /// <summary>With the image child "LoopMusicImage1" and the text child "LoopMusicOn".</summary>
    public SceneObject? LoopMusicButton;

    /// <summary>With the image child "LoopAffirmationImage1" and the text child "LoopAffirmationsOn".</summary>
    public SceneObject? LoopAffirmationsButton;

    /// <summary>With the sliders "InductionVolumePlay", "AffirmationVolumePlay" and "MusicVolumePlay".</summary>
    public SceneObject? VolumeForm;

    /// <summary>The full-screen overlay of the dimmed screen, with the image child "Foreground".</summary>
    public SceneObject? DimScreenForm;

    /// <summary>The form the back button returns to (the inbox).</summary>
    public SceneObject? Openform;

    /// <summary>The player's own form.</summary>
    public SceneObject? Closeform;

    // The parts above, taken apart once when the controller wakes.
    private AudioCache _cache = null!;
    private AudioSource _music = null!;
    private AudioSource _induction = null!;
    private NumberedLookup<AudioSource> _recorders = null!;
    private SceneObject _playChild = null!;
    private SceneObject _loadingChild = null!;
    private SceneObject _stopChild = null!;
    private Image _pauseImage = null!;
    private Slider _seek = null!;
    private Label _stime = null!;
    private Label _etime = null!;
    private ProgressBar _musicBar = null!;
    private ProgressBar _relaxationBar = null!;
    private ProgressBar _affirmationBar = null!;
    private Image _loopMusicImage = null!;
    private Label _loopMusicOn = null!;
    private Image _loopAffirmationImage = null!;
    private Label _loopAffirmationsOn = null!;
    private Slider _inductionSlider = null!;
    private Slider _affirmationSlider = null!;
    private Slider _musicSlider = null!;
    private Image _foreground = null!;
    private SceneObject? _fireflies;

    private double _lastFrameAt;
    private double _frameSeconds;

    protected internal override void Awake()
    {
        var scene = Runtime.Scene;
        _cache = Owner.Get<AudioCache>() ?? throw new InvalidOperationException("\"PlayScript\" has no AudioCache beside the player.");
        _music = Wiring.Require<AudioSource>(scene, AudioNames.Music);
        _induction = Wiring.Require<AudioSource>(scene, AudioNames.Induction);
        _recorders = scene.Numbered<AudioSource>(AudioNames.RecorderStem, AudioNames.Recorders);

        var group = Required(PlayAudioButton, nameof(PlayAudioButton));
        _playChild = Wiring.Child(group, "PlayAudioButton");
        _loadingChild = Wiring.Child(group, "LoadingAudioButton");
        _stopChild = Wiring.Child(group, "StopAudioButton");
        _pauseImage = Wiring.Child<Image>(Required(PauseAudioButton, nameof(PauseAudioButton)), "PlayPauseImage1");
        var seek = Required(Progress, nameof(Progress));
        _seek = Wiring.Get<Slider>(seek);
        _stime = Wiring.Child<Label>(seek, "stime");
        _etime = Wiring.Child<Label>(seek, "etime");
        _musicBar = Wiring.Get<ProgressBar>(Required(DownloadMusicProgress, nameof(DownloadMusicProgress)));
        _relaxationBar = Wiring.Get<ProgressBar>(Required(DownloadRelaxationProgress, nameof(DownloadRelaxationProgress)));
        _affirmationBar = Wiring.Get<ProgressBar>(Required(DownloadAffirmationProgress, nameof(DownloadAffirmationProgress)));
        var loopMusic = Required(LoopMusicButton, nameof(LoopMusicButton));
        _loopMusicImage = Wiring.Child<Image>(loopMusic, "LoopMusicImage1");
        _loopMusicOn = Wiring.Child<Label>(loopMusic, "LoopMusicOn");
        var loopAffirmations = Required(LoopAffirmationsButton, nameof(LoopAffirmationsButton));
        _loopAffirmationImage = Wiring.Child<Image>(loopAffirmations, "LoopAffirmationImage1");
        _loopAffirmationsOn = Wiring.Child<Label>(loopAffirmations, "LoopAffirmationsOn");
        var volumes = Required(VolumeForm, nameof(VolumeForm));
        _inductionSlider = Wiring.Child<Slider>(volumes, PlayerNames.InductionSlider);
        _affirmationSlider = Wiring.Child<Slider>(volumes, PlayerNames.AffirmationSlider);
        _musicSlider = Wiring.Child<Slider>(volumes, PlayerNames.MusicSlider);
        _foreground = Wiring.Child<Image>(Required(DimScreenForm, nameof(DimScreenForm)), "Foreground");
        _fireflies = scene.Find(PlayerNames.Fireflies);
        _lastFrameAt = Runtime.Platform.Clock.GameTime;
    }

    private static SceneObject Required(SceneObject? part, string field) =>
        part ?? throw new InvalidOperationException($"The player has no {field}.");

    protected internal override void Update()
    {
        // The fade and the dim timer go by the length of the frame, which the loop does not hand
        // out; a stall counts no more than the loop lets it catch up.
        var now = Runtime.Platform.Clock.GameTime;
        _frameSeconds = Math.Clamp(now - _lastFrameAt, 0, AppLoop.MaxFrameTime);
        _lastFrameAt = now;
    }

    protected internal override void FixedUpdate()
    {
        RegisterFireflies();
        ScheduleStep();
        StartCheck();
    }

    protected internal override void LateUpdate() => TimeLine();

    /// <summary>The three states of the play button group.</summary>
    private enum PlayButtons
    {
        Stopped,
        Loading,
        Playing,
    }

    private void SetPlayButtons(PlayButtons state)
    {
        _playChild.SetActive(state == PlayButtons.Stopped);
        _loadingChild.SetActive(state == PlayButtons.Loading);
        _stopChild.SetActive(state == PlayButtons.Playing);
    }

    private void ShowStatus(string text) => downloaderror?.Text = text;

    private AudioSource? Recorder(int number) => _recorders[number];

    /// <summary>The stored file name of recording <paramref name="number"/>, 1 to 10.</summary>
    public string? AffirmationOf(int number) => number switch
    {
        1 => Affirmation1,
        2 => Affirmation2,
        3 => Affirmation3,
        4 => Affirmation4,
        5 => Affirmation5,
        6 => Affirmation6,
        7 => Affirmation7,
        8 => Affirmation8,
        9 => Affirmation9,
        10 => Affirmation10,
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };

    /// <summary>The text of affirmation <paramref name="number"/>, 1 to 10.</summary>
    public string? AffirmationTextOf(int number) => number switch
    {
        1 => Affirmationtext1,
        2 => Affirmationtext2,
        3 => Affirmationtext3,
        4 => Affirmationtext4,
        5 => Affirmationtext5,
        6 => Affirmationtext6,
        7 => Affirmationtext7,
        8 => Affirmationtext8,
        9 => Affirmationtext9,
        10 => Affirmationtext10,
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };
}
