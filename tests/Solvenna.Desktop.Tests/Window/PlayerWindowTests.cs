using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>A program of the sample content played in the real window, heard through the sound server.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PlayerWindowTests
{
    [SoundFact]
    public async Task SampleProgramSoundsItsThreeLayersAndItsTimeLineMoves()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            // The embedded service starts after the first frame.
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            Assert.True(host.RunUntil(() => stat.url is not null && host.Scene.Find(FormNames.Login)!.ActiveInHierarchy, 15), "start-up never finished");
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            var catalogue = stat.LoadCatalogue()!;
            var induction = catalogue.Inductions.Single(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
            var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
            Directory.CreateDirectory(data.File("Recordings"));
            for (var n = 1; n <= 10; n++)
            {
                File.Copy(Fixtures.Tone("wav"), data.File(Path.Combine("Recordings", "sampleAudioRecorder" + n + ".wav")));
            }
            var mic = host.Microphone.Start(null, loop: true, lengthSeconds: 30, frequency: 44100);

            var play = host.Scene.Find<PlayControl>(ScriptNames.Play)!;
            HandOver(host, play, induction, music);
            Assert.True(host.RunUntil(() => play.AudioPlaying, 60), "the program never started: " + Text(host, "PlayForm/downloaderror"));
            var player = host.Scene.Find(FormNames.Play)!;
            host.RunFor(0.5);
            host.Screenshot(DesktopEnvironment.Screenshot("player.png"));

            // The time line moves with the music.
            var seek = host.Scene.Find<Slider>("PlayForm/Progress")!;
            var before = (Text(host, "PlayForm/Progress/stime"), seek.Value);
            host.RunFor(2.2);
            Assert.NotEqual(before.Item1, Text(host, "PlayForm/Progress/stime"));
            Assert.True(seek.Value > before.Value, "the seek bar stood still");
            Assert.Equal(ClockText.Of(host.Scene.Find<AudioSource>("Audio/AudioMusic")!.Clip!.Length), Text(host, "PlayForm/Progress/etime"));

            // Each layer on its own through the volume form: heard while up, silence when all are down.
            Assert.True(host.Scene.Find<Button>("PlayForm/OpenSettings")!.Click());
            var inductionSlider = host.Scene.Find<Slider>(PlayerNames.InductionSlider)!;
            var musicSlider = host.Scene.Find<Slider>(PlayerNames.MusicSlider)!;
            var affirmationSlider = host.Scene.Find<Slider>(PlayerNames.AffirmationSlider)!;
            inductionSlider.Value = 0;
            musicSlider.Value = 1;
            var musicAlone = Listen(host, mic);
            musicSlider.Value = 0;
            inductionSlider.Value = 1;
            var inductionAlone = Listen(host, mic);
            inductionSlider.Value = 0;
            var nothing = Listen(host, mic);
            Assert.True(musicAlone > 0.01f, $"the music was not heard (peak {musicAlone})");
            Assert.True(inductionAlone > 0.01f, $"the technique was not heard (peak {inductionAlone})");
            Assert.True(nothing < Math.Min(musicAlone, inductionAlone) / 4, $"turned down, the layers were still heard (peak {nothing})");

            // Close to the technique's end: it ends, and five seconds later the first affirmation sounds.
            affirmationSlider.Value = 1;
            var inductionLength = host.Scene.Find<AudioSource>("Audio/AudioInduction")!.Clip!.Length;
            var musicLength = host.Scene.Find<AudioSource>("Audio/AudioMusic")!.Clip!.Length;
            Assert.True(seek.Press());
            seek.Value = (float)((inductionLength - 1) / musicLength);
            host.Frame();
            Assert.True(seek.Release());
            var first = host.Scene.Find<AudioSource>("Audio/AudioRecorder1")!;
            Assert.True(host.RunUntil(() => first.IsPlaying, 10), "the first affirmation never played: " + Text(host, "PlayForm/downloaderror"));
            Assert.Equal("Affirmation #1 Is Playing", Text(host, "PlayForm/downloaderror"));
            var affirmation = Listen(host, mic, settle: 0.8);
            Assert.True(affirmation > 0.01f, $"the affirmation was not heard (peak {affirmation})");
            Assert.True(player.ActiveInHierarchy);
            host.Microphone.End(null);
        }
        finally
        {
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    // What the inbox's play does with a saved program.
    private static void HandOver(DesktopHost host, PlayControl play, AudioEntry induction, AudioEntry music)
    {
        host.Scene.Find(FormNames.Play)!.SetActive(true);
        host.Scene.Find(FormNames.Login)!.SetActive(false);
        play.MusicLoaded = play.InductionLoaded = play.AffirmationsLoaded = play.AudioPlaying = play.LoadAudio = false;
        play.SaveAudioName = "Sample";
        play.selectedInductionurl = induction.FullAddress;
        play.selectedInductionfilename = induction.File;
        play.selectedMusicurl = music.FullAddress;
        play.selectedMusicfilename = music.File;
        play.InductionVolume = 0.6f;
        play.AffirmationVolume = 0.5f;
        play.MusicVolume = 0.3f;
        (play.Affirmation1, play.Affirmation2, play.Affirmation3, play.Affirmation4, play.Affirmation5) =
            ("sampleAudioRecorder1.wav", "sampleAudioRecorder2.wav", "sampleAudioRecorder3.wav", "sampleAudioRecorder4.wav", "sampleAudioRecorder5.wav");
        (play.Affirmation6, play.Affirmation7, play.Affirmation8, play.Affirmation9, play.Affirmation10) =
            ("sampleAudioRecorder6.wav", "sampleAudioRecorder7.wav", "sampleAudioRecorder8.wav", "sampleAudioRecorder9.wav", "sampleAudioRecorder10.wav");
        play.Affirmationtext1 = "I am calm and at ease.";
        play.PlayInboxObject();
    }

    private static string Text(DesktopHost host, string path) => host.Scene.Find<Label>(path)!.Text;

    // The loudest sample of the last half second the microphone heard, after the sound has had
    // time to travel from the speaker to it.
    private static float Listen(DesktopHost host, IAudioClip mic, double settle = 1.2)
    {
        host.RunFor(settle);
        const int window = 22050;
        var end = host.Microphone.GetPosition(null);
        var samples = new float[window];
        var start = end - window;
        if (start >= 0)
        {
            mic.GetData(samples, start);
        }
        else
        {
            // The recording loops: the window's start lies at the end of the clip.
            var tail = new float[-start];
            mic.GetData(tail, mic.Samples + start);
            var head = new float[end];
            mic.GetData(head, 0);
            tail.CopyTo(samples, 0);
            head.CopyTo(samples, tail.Length);
        }
        return samples.Max(MathF.Abs);
    }
}
