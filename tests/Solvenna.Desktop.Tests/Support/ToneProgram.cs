using Solvenna.Core.Content;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// A program whose music is one long tone and whose technique and ten recordings are silence,
/// laid out in <c>data</c> and started in the window's player: what the sink's monitor then hears
/// is the music alone, so a gap, a skip or a gain change shows.
/// </summary>
public static class ToneProgram
{
    public static PlayControl Start(DesktopHost host, TempDirectory data, string name, string prefix, float musicVolume)
    {
        Directory.CreateDirectory(data.File("Audios"));
        Directory.CreateDirectory(data.File("Recordings"));
        File.Copy(Fixtures.LongTone(), data.File(Path.Combine("Audios", "tone.ogg")));
        File.Copy(Fixtures.Silence(), data.File(Path.Combine("Audios", "silence.wav")));
        for (var n = 1; n <= 10; n++)
        {
            File.Copy(Fixtures.Silence(), data.File(Path.Combine("Recordings", prefix + "AudioRecorder" + n + ".wav")));
        }
        var scene = host.Scene;
        Assert.True(host.RunUntil(() => scene.Find(FormNames.Login)!.ActiveInHierarchy && !scene.Find("LogoWaiting")!.ActiveInHierarchy, 20), "start-up never finished");
        scene.Find(FormNames.Play)!.SetActive(true);
        scene.Find(FormNames.Login)!.SetActive(false);
        var play = scene.Find<PlayControl>(ScriptNames.Play)!;
        play.MusicLoaded = play.InductionLoaded = play.AffirmationsLoaded = play.AudioPlaying = play.LoadAudio = false;
        play.SaveAudioName = name;
        play.selectedInductionurl = "http://127.0.0.1:9/silence.wav";
        play.selectedInductionfilename = "silence.wav";
        play.selectedMusicurl = "http://127.0.0.1:9/tone.ogg";
        play.selectedMusicfilename = "tone.ogg";
        play.InductionVolume = 0.6f;
        play.AffirmationVolume = 0.5f;
        play.MusicVolume = musicVolume;
        var slots = Enumerable.Range(1, 10).Select(n => prefix + "AudioRecorder" + n + ".wav").ToArray();
        (play.Affirmation1, play.Affirmation2, play.Affirmation3, play.Affirmation4, play.Affirmation5) = (slots[0], slots[1], slots[2], slots[3], slots[4]);
        (play.Affirmation6, play.Affirmation7, play.Affirmation8, play.Affirmation9, play.Affirmation10) = (slots[5], slots[6], slots[7], slots[8], slots[9]);
        play.PlayInboxObject();
        Assert.True(host.RunUntil(() => play.AudioPlaying, 30), "the program never started: " + scene.Find<Label>("PlayForm/downloaderror")!.Text);
        return play;
    }
}
