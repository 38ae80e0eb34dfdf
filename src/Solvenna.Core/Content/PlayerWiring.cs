using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the player's controller to "PlayScript" once every form exists, with the audio cache
/// it fetches through, its form's parts, and the handlers of its controls. The share button is
/// left to the sharing screen.
/// </summary>
public static class PlayerWiring
{
    public static PlayControl Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.Play);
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
        return play;
    }
}
