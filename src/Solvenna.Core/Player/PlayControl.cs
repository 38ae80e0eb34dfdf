// The player screen: plays one saved program.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Media;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Player;

/// <summary>
/// The player on "PlayScript": plays one saved program, its technique and music together and its
/// ten recordings over them. The inbox hands a program over (<see cref="TakeProgram"/>), shows the
/// player's form and calls <see cref="PlayInboxObject"/>. The controller sits on a holder that is never
/// hidden, so its loads, schedule and fades go on whatever form is shown; <see cref="BackForm"/>
/// decides what ends when the user leaves.
/// </summary>
public sealed partial class PlayControl : Controller
{
    /// <summary>The program, handed over by the inbox before every opening (<see cref="TakeProgram"/>).</summary>
    public ProgramDesign Program { get; set; } = ProgramDesign.None;

    /// <summary>The position in the inbox of the program's item, from 1.</summary>
    public int InboxObjectNum { get; private set; }

    // The program's values by the names the player's readers know.
    public string? selectedInductionurl { get => Program.Technique.Url; set => Program = Program.WithTechnique(x => x with { Url = value }); }
    public string? selectedInductionfilename { get => Program.Technique.File; set => Program = Program.WithTechnique(x => x with { File = value }); }
    public string? selectedInductionurldemo { get => Program.Technique.PreviewUrl; set => Program = Program.WithTechnique(x => x with { PreviewUrl = value }); }
    public string? selectedInductionfilenamedemo { get => Program.Technique.PreviewFile; set => Program = Program.WithTechnique(x => x with { PreviewFile = value }); }
    public string? selectedInductiontitle { get => Program.Technique.Title; set => Program = Program.WithTechnique(x => x with { Title = value }); }
    public string? selectedInductionid { get => Program.Technique.Id; set => Program = Program.WithTechnique(x => x with { Id = value }); }
    public string? selectedMusicurl { get => Program.Music.Url; set => Program = Program.WithMusic(x => x with { Url = value }); }
    public string? selectedMusicfilename { get => Program.Music.File; set => Program = Program.WithMusic(x => x with { File = value }); }
    public string? selectedMusicurldemo { get => Program.Music.PreviewUrl; set => Program = Program.WithMusic(x => x with { PreviewUrl = value }); }
    public string? selectedMusicfilenamedemo { get => Program.Music.PreviewFile; set => Program = Program.WithMusic(x => x with { PreviewFile = value }); }
    public string? selectedMusictitle { get => Program.Music.Title; set => Program = Program.WithMusic(x => x with { Title = value }); }
    public string? selectedMusicid { get => Program.Music.Id; set => Program = Program.WithMusic(x => x with { Id = value }); }
    public string? SaveAudioName { get => Program.Name; set => Program = Program with { Name = value }; }
    public float InductionVolume { get => Program.InductionVolume; set => Program = Program with { InductionVolume = value }; }
    public float AffirmationVolume { get => Program.AffirmationVolume; set => Program = Program with { AffirmationVolume = value }; }
    public float MusicVolume { get => Program.MusicVolume; set => Program = Program with { MusicVolume = value }; }
    public string? Affirmation1 { get => Program.Recordings[1]; set => Program = Program.WithRecording(1, value); }
    public string? Affirmation2 { get => Program.Recordings[2]; set => Program = Program.WithRecording(2, value); }
    public string? Affirmation3 { get => Program.Recordings[3]; set => Program = Program.WithRecording(3, value); }
    public string? Affirmation4 { get => Program.Recordings[4]; set => Program = Program.WithRecording(4, value); }
    public string? Affirmation5 { get => Program.Recordings[5]; set => Program = Program.WithRecording(5, value); }
    public string? Affirmation6 { get => Program.Recordings[6]; set => Program = Program.WithRecording(6, value); }
    public string? Affirmation7 { get => Program.Recordings[7]; set => Program = Program.WithRecording(7, value); }
    public string? Affirmation8 { get => Program.Recordings[8]; set => Program = Program.WithRecording(8, value); }
    public string? Affirmation9 { get => Program.Recordings[9]; set => Program = Program.WithRecording(9, value); }
    public string? Affirmation10 { get => Program.Recordings[10]; set => Program = Program.WithRecording(10, value); }
    public string? Affirmationtext1 { get => Program.Texts[1]; set => Program = Program.WithText(1, value); }
    public string? Affirmationtext2 { get => Program.Texts[2]; set => Program = Program.WithText(2, value); }
    public string? Affirmationtext3 { get => Program.Texts[3]; set => Program = Program.WithText(3, value); }
    public string? Affirmationtext4 { get => Program.Texts[4]; set => Program = Program.WithText(4, value); }
    public string? Affirmationtext5 { get => Program.Texts[5]; set => Program = Program.WithText(5, value); }
    public string? Affirmationtext6 { get => Program.Texts[6]; set => Program = Program.WithText(6, value); }
    public string? Affirmationtext7 { get => Program.Texts[7]; set => Program = Program.WithText(7, value); }
    public string? Affirmationtext8 { get => Program.Texts[8]; set => Program = Program.WithText(8, value); }
    public string? Affirmationtext9 { get => Program.Texts[9]; set => Program = Program.WithText(9, value); }
    public string? Affirmationtext10 { get => Program.Texts[10]; set => Program = Program.WithText(10, value); }

    /// <summary>Never known: the category id is not stored with a program.</summary>
    public string? selectedCategoryid => null;

    public string? selectedCategoryname { get => Program.CategoryName; set => Program = Program with { CategoryName = value }; }
    public string? selectedSubCategoryid { get => Program.SubCategoryId; set => Program = Program with { SubCategoryId = value }; }
    public string? selectedSubCategoryname { get => Program.SubCategoryName; set => Program = Program with { SubCategoryName = value }; }
    public string? objectdatetime { get => Program.Date; set => Program = Program with { Date = value }; }

    // Loading and start state.
    public bool MusicLoaded;
    public bool InductionLoaded;
    public bool AffirmationsLoaded;
    public bool LoadAudio;
    public bool AudioPlaying;
    private bool Stopall;
    public bool Pauseall;
    private bool AudioFadeOut;

    /// <summary>" ," and the number of the last recording found missing; empty when none is.</summary>
    public string affirmationsmissing = string.Empty;

    /// <summary>The affirmation to play next, 1 to 10; every start sets it back to 1.</summary>
    private int recordingnum = 1;

    /// <summary>Length in seconds of the induction clip, set at start.</summary>
    public float inductionwait;

    // The dimmed screen darkens: a black overlay that fades in over the player.
    private Rgba defaultDimColor = new(0, 0, 0, 0);
    private Rgba defaultAffColor = new(222, 232, 255, 255);
    private Rgba dimAffColor = new(255, 255, 255, 255);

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
        base.Awake();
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
        ListenToMediaSession();
        AwakeNowPlaying();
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
        ShapingStep();
        StartCheck();
    }

    protected internal override void LateUpdate()
    {
        TimeLine();
        ShowNowPlaying();
        ReportNowPlaying();
    }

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
    public string? AffirmationOf(int number) => Program.Recordings[number];

    /// <summary>The text of affirmation <paramref name="number"/>, 1 to 10.</summary>
    public string? AffirmationTextOf(int number) => Program.Texts[number];

    /// <summary>
    /// The inbox's hand-over before every opening: the program to play and the position of its
    /// item. The inbox then clears the loading flags and calls <see cref="PlayInboxObject"/>.
    /// </summary>
    public void TakeProgram(ProgramDesign program, int position)
    {
        Program = program;
        InboxObjectNum = position;
    }
}
