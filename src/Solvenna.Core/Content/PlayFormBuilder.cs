using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The player's form: the status line, the affirmation being played, the loading display with a
/// bar and a label per layer, the seek bar with its two times, the play button group, pause, the
/// two loops, volumes, background, share, rate and back; the volume form, the dimming overlay
/// and the firefly decoration, drawn in that order over everything else.
/// </summary>
public static class PlayFormBuilder
{
    private static readonly Rgba Control = new(110, 60, 150);

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Play, "Your Solvenna Program");
        Ui.Text(form, "downloaderror", string.Empty, 0, 362, 500, 56, 20, color: Ui.Warning);
        // Light on the dark backgrounds: the text must read at a glance while the program plays.
        // A fixed box, the text centred in it and wrapped: a new text never moves anything else.
        // A long text is drawn smaller rather than cut: the whole affirmation is read.
        Ui.Text(form, "AffirmationText", string.Empty, 0, 200, 480, 170, 30, bold: true, color: new Rgba(222, 232, 255)).ShrinkToFit = true;
        Ui.Text(form, PlayerNames.NowPlayingName, string.Empty, 0, 318, 480, 30, 22, bold: true, color: Ui.Ink);
        Ui.Text(form, PlayerNames.NowPlayingPhase, string.Empty, -100, 92, 280, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Text(form, PlayerNames.SleepRemaining, string.Empty, 140, 92, 200, 28, 18, TextAlign.Right, color: Ui.Muted);
        var technique = form.Add(PlayerNames.TechniqueProgress, 0, 70, 420, 6);
        technique.AddComponent(new ProgressBar { Interactable = false });
        technique.SetActive(false);

        var loading = Ui.Panel(form, "DownloadProgress", 0, 150, 500, 300, Ui.Sheet);
        loading.SetActive(false);
        LayerBar(loading, "DownloadMusicProgress", "downloadmusicerror", 95);
        LayerBar(loading, "DownloadRelaxationProgress", "downloadrelaxationerror", 0);
        LayerBar(loading, "DownloadAffirmationProgress", "downloadaffirmationerror", -95);

        var seek = Ui.Slider(form, "Progress", 0, -40, 440, 36);
        Ui.Text(seek.Owner, "stime", string.Empty, -180, -34, 100, 28, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Text(seek.Owner, "etime", string.Empty, 180, -34, 100, 28, 18, TextAlign.Right, color: Ui.Muted);
        seek.Owner.SetActive(false);

        var pause = IconButton(form, "PauseAudioButton", "pause", "Pause", -150, -160, "PlayPauseImage1");
        pause.Owner.Child("PlayPauseImage1")!.Get<Image>()!.Color = new Rgba(224, 128, 170);
        pause.Owner.SetActive(false);
        var group = form.Add("PlayAudioButton", 0, -160, 100, 100);
        IconButton(group, "PlayAudioButton", "play", "Play", 0, 0);
        var loadingButton = IconButton(group, "LoadingAudioButton", "download", "Loading", 0, 0);
        loadingButton.Interactable = false;
        loadingButton.Owner.SetActive(false);
        IconButton(group, "StopAudioButton", "stop", "Stop", 0, 0).Owner.SetActive(false);
        IconButton(form, "OpenSettings", "volume", "Volume", 150, -160);

        LoopButton(form, "LoopMusicButton", "LoopMusicImage1", "LoopMusicOn", "Music", -195, -275);
        LoopButton(form, "LoopAffirmationsButton", "LoopAffirmationImage1", "LoopAffirmationsOn", "Affirmations", -65, -275);
        IconButton(form, "ChangeBackground", "settings", "Background", 65, -275);
        IconButton(form, "SharedButton", "share", "Share", 195, -275).Owner.SetActive(false);

        Ui.BackButton(form, "BackForm", -150, -405);
        Ui.Button(form, "ExportAudioButton", "Export", -10, -405, 100, 56, Control);
        var rate = Ui.Button(form, "RateButton", "Rate Us", 150, -405, 200, 56, Control);
        rate.Owner.SetActive(false);

        var volumes = Ui.Panel(form, "VolumeForm", 0, 130, 480, 400, Ui.Sheet);
        // The sheet lies over the time line: a tap on it between its controls must not seek.
        volumes.Get<Image>()!.BlocksInput = true;
        Ui.Text(volumes, "Title", "Volumes", 0, 165, 440, 40, 24, bold: true);
        VolumeSlider(volumes, PlayerNames.InductionSlider, "Relaxation Technique", 110);
        VolumeSlider(volumes, PlayerNames.AffirmationSlider, "Affirmations", 45);
        VolumeSlider(volumes, PlayerNames.MusicSlider, "Music", -20);
        VolumeSlider(volumes, PlayerNames.DuckingSlider, "Music under the voice", -85);
        Ui.Button(volumes, PlayerNames.SleepTimerButton, "Sleep timer: off", -110, -155, 210, 48, Control);
        Ui.Input(volumes, PlayerNames.SleepTimerAt, "or stop at hh:mm", 112, -155, 210, 48);
        volumes.AddComponent(new TakesFocus());
        volumes.SetActive(false);

        // Over everything else, black as it fades in: a tap anywhere on the dimmed screen lights it again.
        var dim = form.Add("DimScreenForm", 0, 0, Ui.Width, Ui.Height);
        var foreground = dim.Add("Foreground", 0, 0, Ui.Width, Ui.Height);
        foreground.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0), Roundness = 0 });
        dim.SetActive(false);

        // The decoration flies over the dimmed screen too; the particles are attached to it.
        var fireflies = form.Add(PlayerNames.Fireflies, 0, 0, Ui.Width, Ui.Height);
        fireflies.SetActive(false);
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        return form;
    }

    /// <summary>
    /// Places the label 28 above y and the bar 4 below it: y = 95 gives a label at 123 and a bar at
    /// 91.
    /// </summary>
    private static void LayerBar(SceneObject parent, string bar, string label, float y)
    {
        Ui.Text(parent, label, string.Empty, 0, y + 28, 460, 30, 20);
        Ui.Progress(parent, bar, 0, y - 4, 420);
    }

    private static void VolumeSlider(SceneObject parent, string name, string caption, float y)
    {
        // The caption's name is the slider's plus "Label", which keeps the slider's own name
        // unique in the panel. With y = 40 the caption sits at 58 and the slider at 30.
        Ui.Text(parent, name + "Label", caption, 0, y + 18, 420, 26, 18, TextAlign.Left, color: Ui.Muted);
        Ui.Slider(parent, name, 0, y - 10, 420, 32);
    }

    /// <summary>A square button with an icon picture above its caption.</summary>
    private static Button IconButton(SceneObject parent, string name, string icon, string caption, float x, float y, string imageName = "Icon")
    {
        var o = parent.Add(name, x, y, 100, 100);
        var b = o.AddComponent(new Button { Color = Control });
        var image = o.Add(imageName, 0, 12, 50, 50);
        image.AddComponent(new Image { Sprite = "icon:" + icon, Color = Ui.Ink });
        Ui.Text(o, "Text", caption, 0, -32, 98, 26, 15, bold: true);
        return b;
    }

    private static void LoopButton(SceneObject parent, string name, string imageName, string onName, string caption, float x, float y)
    {
        // Reuses IconButton under a caller-chosen picture name, then recolours that picture. The
        // "on" label starts empty and hangs at -62, below the 100-high button.
        var b = IconButton(parent, name, "loop", caption, x, y, imageName);
        b.Owner.Child(imageName)!.Get<Image>()!.Color = new Rgba(44, 24, 245);
        Ui.Text(b.Owner, onName, string.Empty, 0, -62, 120, 24, 15, color: Ui.Selected);
    }

    /// <summary>
    /// Attaches the player's controller to "PlayScript" once every form exists, with the audio cache
    /// it fetches through, its form's parts, and the handlers of its controls. The share button is
    /// left to the sharing screen.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
        var loading = Wiring.Child(form, "DownloadProgress");
        var holder = Wiring.Require(scene, ScriptNames.Play);
        holder.AddComponent(new AudioCache());
        var play = holder.AddComponent(new PlayControl
        {
            PlayAudioButton = Wiring.Child(form, "PlayAudioButton"),
            PauseAudioButton = Wiring.Child(form, "PauseAudioButton"),
            Progress = Wiring.Child(form, "Progress"),
            DownloadProgress = loading,
            DownloadMusicProgress = Wiring.Child(loading, "DownloadMusicProgress"),
            DownloadRelaxationProgress = Wiring.Child(loading, "DownloadRelaxationProgress"),
            DownloadAffirmationProgress = Wiring.Child(loading, "DownloadAffirmationProgress"),
            downloaderror = Wiring.Child<Label>(form, "downloaderror"),
            downloadmusicerror = Wiring.Child<Label>(loading, "downloadmusicerror"),
            downloadrelaxationerror = Wiring.Child<Label>(loading, "downloadrelaxationerror"),
            downloadaffirmationerror = Wiring.Child<Label>(loading, "downloadaffirmationerror"),
            AffirmationText = Wiring.Child<Label>(form, "AffirmationText"),
            SharedButton = Wiring.Child(form, "SharedButton"),
            RateButton = Wiring.Child(form, "RateButton"),
            LoopMusicButton = Wiring.Child(form, "LoopMusicButton"),
            LoopAffirmationsButton = Wiring.Child(form, "LoopAffirmationsButton"),
            VolumeForm = Wiring.Child(form, "VolumeForm"),
            DimScreenForm = Wiring.Child(form, "DimScreenForm"),
            Openform = Wiring.Require(scene, FormNames.YourInbox),
            Closeform = form,
        });

        // The state record's decoration is this form's; the player registers it again while it shows.
        Wiring.Get<StatScript>(Wiring.Require(scene, ScriptNames.Root)).Fireflies = Wiring.Child(form, PlayerNames.Fireflies);

        var group = Wiring.Child(form, "PlayAudioButton");
        Wiring.Child<Button>(group, "PlayAudioButton").OnClick(play, p => p.PlayInboxObject());
        Wiring.Child<Button>(group, "StopAudioButton").OnClick(play, p => p.PlayInboxObject());
        Wiring.Child<Button>(form, "PauseAudioButton").OnClick(play, p => p.PauseObject());
        Wiring.Child<Button>(form, "OpenSettings").OnClick(play, p => p.OpenSettings());
        var music = Wiring.Require(scene, AudioNames.Root + "/" + AudioNames.Music);
        var firstRecorder = Wiring.Require(scene, AudioNames.Root + "/" + AudioNames.Recorder(1));
        Wiring.Child<Button>(form, "LoopMusicButton").OnClick(play, p => p.LoopAudio(music));
        Wiring.Child<Button>(form, "LoopAffirmationsButton").OnClick(play, p => p.LoopAudio(firstRecorder));
        Wiring.Child<Button>(form, "ChangeBackground").OnClick(play, p => p.ChangeBackground());
        var back = Wiring.Child(form, "BackForm");
        Wiring.Get<Button>(back).OnClick(play, p => p.BackForm());
        // While the player shows, the back key presses its back button.
        back.AddComponent(new BackKeyButton());
        Wiring.Child<Button>(form, "RateButton").OnClick(play, p => p.RateSolvenna());

        // The time line moves the bar after every frame, so only the finger going down and
        // coming up again seeks, never a change of its value.
        var seek = Wiring.Child<Slider>(form, "Progress");
        seek.OnPointerDown(play, (p, _) => p.ChangeTime());
        seek.OnPointerUp(play, (p, _) => p.JumpToTime());

        var volumes = Wiring.Child(form, "VolumeForm");
        foreach (var name in new[] { PlayerNames.InductionSlider, PlayerNames.AffirmationSlider, PlayerNames.MusicSlider })
        {
            var slider = Wiring.Child(volumes, name);
            Wiring.Get<Slider>(slider).OnValueChanged(play, (p, _) => p.SetVolumeLevel(slider));
        }

        var ducking = Wiring.Child<Slider>(volumes, PlayerNames.DuckingSlider);
        ducking.OnValueChanged(play, (p, v) => p.SetDuckingDepth(v));
        Wiring.Child<Button>(volumes, PlayerNames.SleepTimerButton).OnClick(play, p => p.CycleSleepTimer());
        Wiring.Child<TextInput>(volumes, PlayerNames.SleepTimerAt).OnEndEdit(play, (p, text) => p.SetSleepTimerAt(text));

        Wiring.Get<Image>(Wiring.Child(Wiring.Child(form, "DimScreenForm"), "Foreground")).OnTap(play, p => p.Dimscreentouch(false));
    }
}
