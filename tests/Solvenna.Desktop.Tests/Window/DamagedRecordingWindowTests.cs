/*
 * Plays a program of ten recordings, the first two damaged, in the full application with its
 * embedded service. The test waits for start-up, writes the WAV files into the Recordings folder,
 * and only then hands the program to PlayControl through HandOver. It then checks the loaded
 * clips, seeks to just before the end of the induction, and follows the affirmations as they play,
 * are skipped and go on. Each wait runs the host's frames until a condition holds or its time is
 * up, so the order of the waits is the order of playback.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Tests.Support;
using static Solvenna.Desktop.Tests.Support.DamagedWav;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>A program whose recordings are damaged plays in the real window: what is there plays, what cannot play is skipped.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DamagedRecordingWindowTests
{
    [SoundFact]
    public async Task DamagedRecordingsAreClampedOrSkippedAndTheProgramGoesOn()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            // The catalogue is read from StatScript, so the test first waits until its url is set
            // and the sign-in form is up.
            Assert.True(host.RunUntil(() => stat.url is not null && host.Scene.Find(FormNames.Login)!.ActiveInHierarchy, 15), "start-up never finished");
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            var catalogue = stat.LoadCatalogue()!;
            // Single throws unless the catalogue has exactly one .ogg induction, so adding another
            // makes this line fail. The music must be a real .mp3 track, since its length is
            // needed for the seek below.
            var induction = catalogue.Inductions.Single(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
            var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
            Directory.CreateDirectory(data.File("Recordings"));
            // The first declares 2^31 bytes and holds half a second; the second has no samples at all.
            var recordings = new[] { Of(Fmt(), Tone(44100, 0x7FFFFFF0)), Of(Fmt(), Chunk("LIST", 400)) }
                .Concat(Enumerable.Repeat(Of(Fmt(), Tone(44100)), 8)).ToArray();
            // File names count from 1 and the array from 0: damaged1.wav has the false length,
            // damaged2.wav no samples, and damaged3.wav to damaged10.wav are intact.
            for (var n = 1; n <= 10; n++)
            {
                File.WriteAllBytes(data.File(Path.Combine("Recordings", "damaged" + n + ".wav")), recordings[n - 1]);
            }

            var play = host.Scene.Find<PlayControl>(ScriptNames.Play)!;
            HandOver(host, play, induction, music);
            Assert.True(host.RunUntil(() => play.AudioPlaying, 60), "the program never started: " + Text(host, "PlayForm/downloaderror"));
            var first = host.Scene.Find<AudioSource>("Audio/AudioRecorder1")!;
            var second = host.Scene.Find<AudioSource>("Audio/AudioRecorder2")!;
            var third = host.Scene.Find<AudioSource>("Audio/AudioRecorder3")!;
            // The clip's length comes from the samples present, not from the size the header
            // declares. The recording without samples leaves its source with no clip, which the
            // player has to step over.
            Assert.Equal(0.5, first.Clip!.Length, 0.001);
            Assert.Null(second.Clip);

            // Close to the technique's end: affirmation 1 plays its half second, 2 is skipped, 3 follows.
            var seek = host.Scene.Find<Slider>("PlayForm/Progress")!;
            var inductionLength = host.Scene.Find<AudioSource>("Audio/AudioInduction")!.Clip!.Length;
            var musicLength = host.Scene.Find<AudioSource>("Audio/AudioMusic")!.Clip!.Length;
            Assert.True(seek.Press());
            // The slider is a fraction of the music's length, not of the induction's. With an
            // induction of 600 s and music of 1200 s, one second before the induction's end is 599
            // / 1200, about 0.499. The value changes between Press and Release, with a frame
            // between, as in a drag.
            seek.Value = (float)((inductionLength - 1) / musicLength);
            host.Frame();
            Assert.True(seek.Release());
            Assert.True(host.RunUntil(() => first.IsPlaying, 10), "the first affirmation never played: " + Text(host, "PlayForm/downloaderror"));
            // Two seconds leave room for a half-second clip, but not for one that runs on for the
            // length its header claims.
            Assert.True(host.RunUntil(() => !first.IsPlaying, 2), "the first affirmation played past its half second");
            Assert.True(host.RunUntil(() => third.IsPlaying, 14), "the program stood after the damaged recordings: " + Text(host, "PlayForm/downloaderror"));
            // The label confirms that the player itself counts this as number 3, so the skipped
            // recording keeps its number.
            Assert.Equal("Affirmation #3 Is Playing", Text(host, "PlayForm/downloaderror"));
            Assert.True(play.AudioPlaying);
            Assert.True(host.Scene.Find<AudioSource>("Audio/AudioMusic")!.IsPlaying);
        }
        finally
        {
            // The host is disposed first, so that the application has stopped using the service
            // before the service goes away. Both happen when an assertion fails too.
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    // What the inbox's play does with a saved program.
    private static void HandOver(Solvenna.Desktop.Hosting.DesktopHost host, PlayControl play, AudioEntry induction, AudioEntry music)
    {
        host.Scene.Find(FormNames.Play)!.SetActive(true);
        host.Scene.Find(FormNames.Login)!.SetActive(false);
        // Clearing the flags lets the later wait on AudioPlaying see only a start caused by this
        // program.
        play.MusicLoaded = play.InductionLoaded = play.AffirmationsLoaded = play.AudioPlaying = play.LoadAudio = false;
        play.SaveAudioName = "Damaged";
        play.selectedInductionurl = induction.FullAddress;
        play.selectedInductionfilename = induction.File;
        play.selectedMusicurl = music.FullAddress;
        play.selectedMusicfilename = music.File;
        play.InductionVolume = 0.6f;
        play.AffirmationVolume = 0.5f;
        play.MusicVolume = 0.3f;
        (play.Affirmation1, play.Affirmation2, play.Affirmation3, play.Affirmation4, play.Affirmation5) =
            ("damaged1.wav", "damaged2.wav", "damaged3.wav", "damaged4.wav", "damaged5.wav");
        (play.Affirmation6, play.Affirmation7, play.Affirmation8, play.Affirmation9, play.Affirmation10) =
            ("damaged6.wav", "damaged7.wav", "damaged8.wav", "damaged9.wav", "damaged10.wav");
        // Must stay last: the addresses, file names, volumes and affirmations above describe the
        // program it starts.
        play.PlayInboxObject();
    }

    private static string Text(Solvenna.Desktop.Hosting.DesktopHost host, string path) => host.Scene.Find<Label>(path)!.Text;
}
