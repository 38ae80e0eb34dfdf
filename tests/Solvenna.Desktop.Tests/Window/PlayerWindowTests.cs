/*
 * Plays a sample program in the real player window and checks what the sound server carries, what
 * the labels and sliders say and what the screen shows. Both tests follow one path: start the app
 * with its embedded service, pick one technique and one music track, lay down ten recordings,
 * start a looping microphone recording, then call HandOver and wait for AudioPlaying. After that
 * the steps build on each other, since slider positions, the seek position and the open form carry
 * over from one block to the next. Listen measures loudness, CentreOf finds where to tap, and
 * MeanBrightness judges screenshots.
 */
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
    public async Task SampleProgramSoundsItsThreeLayersItsTimeLineMovesAndItsControlsTakeRealClicks()
    {
        // Declared outside the try block, so the directory is disposed only after the finally
        // block has ended the host and the service that use it.
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            // The embedded service starts after the first frame.
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            // RunUntil draws frames until the condition holds or the seconds run out, and returns
            // whether it held. Nothing in the app moves on unless the test runs frames.
            Assert.True(host.RunUntil(() => stat.url is not null && host.Scene.Find(FormNames.Login)!.ActiveInHierarchy, 15), "start-up never finished");
            // This wait blocks the thread without drawing, so it must come after the frames above,
            // which are what get the service started.
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            var catalogue = stat.LoadCatalogue()!;
            // Single throws unless exactly one technique is an .ogg file, so a second one added to
            // the sample content would break both tests.
            var induction = catalogue.Inductions.Single(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
            // An entry titled "No Music" is passed over because the peak checks below need a track
            // that sounds.
            var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
            Directory.CreateDirectory(data.File("Recordings"));
            for (var n = 1; n <= 10; n++)
            {
                // The numbers 1 to 10 in these names must match the file names HandOver gives to
                // Affirmation1 to Affirmation10.
                File.Copy(Fixtures.Tone("wav"), data.File(Path.Combine("Recordings", "sampleAudioRecorder" + n + ".wav")));
            }
            // One recording runs through the whole test. It loops after 30 s, or 1,323,000
            // samples, so the position starts again from 0 and Listen has to cope with a window
            // that spans the wrap.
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
            // More than two seconds pass, so even a label that shows whole seconds has to change.
            host.RunFor(2.2);
            Assert.NotEqual(before.Item1, Text(host, "PlayForm/Progress/stime"));
            Assert.True(seek.Value > before.Value, "the seek bar stood still");
            // The end time is the music's length, not the technique's. The seek bar runs over the
            // same length, which is why the seek below divides by musicLength.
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
            // With both layers down this peak is whatever noise remains in the recording, so it is
            // compared with the layers' own peaks and not with zero.
            var nothing = Listen(host, mic);
            Assert.True(musicAlone > 0.01f, $"the music was not heard (peak {musicAlone})");
            Assert.True(inductionAlone > 0.01f, $"the technique was not heard (peak {inductionAlone})");
            // The quieter layer sets the bound: with peaks of 0.08 and 0.05, the silence must stay
            // under 0.05 / 4 = 0.0125.
            Assert.True(nothing < Math.Min(musicAlone, inductionAlone) / 4, $"turned down, the layers were still heard (peak {nothing})");

            // Close to the technique's end: it ends, and five seconds later the first affirmation sounds.
            affirmationSlider.Value = 1;
            var inductionLength = host.Scene.Find<AudioSource>("Audio/AudioInduction")!.Clip!.Length;
            var musicLength = host.Scene.Find<AudioSource>("Audio/AudioMusic")!.Clip!.Length;
            // Press, new value, one frame and release stand for a drag. The frame lets the
            // player's per-frame code run while the bar is still held.
            Assert.True(seek.Press());
            // The slider takes a fraction of the music. With a technique of 60 s and music of 300
            // s, one second before the end is 59 / 300, about 0.197.
            seek.Value = (float)((inductionLength - 1) / musicLength);
            host.Frame();
            Assert.True(seek.Release());
            var first = host.Scene.Find<AudioSource>("Audio/AudioRecorder1")!;
            // One second of technique and the five-second gap make about 6 s, so the limit of 10
            // leaves room for a slow machine.
            Assert.True(host.RunUntil(() => first.IsPlaying, 10), "the first affirmation never played: " + Text(host, "PlayForm/downloaderror"));
            Assert.Equal("Affirmation #1 Is Playing", Text(host, "PlayForm/downloaderror"));
            // The shorter settle places the measured half second at roughly 0.3 to 0.8 s after the
            // affirmation was seen playing.
            var affirmation = Listen(host, mic, settle: 0.8);
            Assert.True(affirmation > 0.01f, $"the affirmation was not heard (peak {affirmation})");
            Assert.True(player.ActiveInHierarchy);

            // From here on real pointer input: the music alone, then the volume form closed by its button.
            affirmationSlider.Value = 0;
            musicSlider.Value = 1;
            host.Tap(CentreOf(host, "PlayForm/OpenSettings"));
            Assert.False(host.Scene.Find("PlayForm/VolumeForm")!.ActiveInHierarchy);
            // Measured with the sliders as they stay through the pause, so this peak is a fair
            // reference for the paused one.
            var playing = Listen(host, mic);
            Assert.True(playing > 0.01f, $"the music was not heard (peak {playing})");

            // Pause: silence at the sink and a time line that stands; the second press plays on.
            host.Tap(CentreOf(host, "PlayForm/PauseAudioButton"));
            Assert.True(play.Pauseall);
            var paused = Listen(host, mic);
            // Read after Listen has run its 1.2 s, so the time line has had time to come to rest
            // before the exact comparison below.
            var stopped = (Text(host, "PlayForm/Progress/stime"), seek.Value);
            host.RunFor(1.5);
            Assert.True(paused < playing / 4, $"paused, the music was still heard (peak {paused}, playing {playing})");
            Assert.Equal(stopped, (Text(host, "PlayForm/Progress/stime"), seek.Value));
            host.Tap(CentreOf(host, "PlayForm/PauseAudioButton"));
            Assert.False(play.Pauseall);
            // Besides measuring, Listen lets 1.2 s of play pass, which the seek bar check below
            // depends on.
            var resumed = Listen(host, mic);
            Assert.True(resumed > 0.01f, $"resumed, the music was not heard (peak {resumed})");
            Assert.True(seek.Value > stopped.Value, "resumed, the seek bar stood still");

            // Dimming: the overlay comes once the timer runs out, and a tap on it lights the screen again.
            play.DimTimer = 29f;
            var dim = host.Scene.Find("PlayForm/DimScreenForm")!;
            Assert.True(host.RunUntil(() => dim.ActiveInHierarchy, 5), "the screen never dimmed");
            host.RunFor(0.5);
            host.Tap(CentreOf(host, "PlayForm/DimScreenForm/Foreground"));
            Assert.False(dim.ActiveInHierarchy);
            Assert.False(play.DimScreenNow);
            // The tap that lights the screen must not also work a player control underneath, so
            // the program has to be playing still.
            Assert.True(play.AudioPlaying);

            // Back asks first while the program plays, and leaves for the inbox on the second press.
            host.Tap(CentreOf(host, "PlayForm/BackForm"));
            Assert.True(player.ActiveInHierarchy);
            Assert.Equal(PressTwice.PlayerWarning, Text(host, "PlayForm/downloaderror"));
            host.Tap(CentreOf(host, "PlayForm/BackForm"));
            Assert.False(player.ActiveInHierarchy);
            Assert.True(host.Scene.Find(FormNames.YourInbox)!.ActiveInHierarchy);
            // The music fades out over leaving's 8 s, then stops.
            var musicLayer = host.Scene.Find<AudioSource>("Audio/AudioMusic")!;
            Assert.True(host.RunUntil(() => !musicLayer.IsPlaying, 10), "the music played on after leaving");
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

    // A seek past the technique's end lands in the gap before the first affirmation: it sounds
    // three seconds later. Then the screen dims to dark, not to white.
    [SoundFact]
    public async Task ASeekPastTheTechniquesEndIsFollowedByTheAffirmationsAndTheDimmedPlayerIsDark()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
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
            host.RunFor(0.5);
            host.Screenshot(DesktopEnvironment.Screenshot("player-lit.png"));
            // The brightness of the undimmed player, taken now as the reference for the dimmed
            // picture at the end.
            var lit = MeanBrightness(DesktopEnvironment.Screenshot("player-lit.png"));

            // Only the affirmations are heard from here on.
            Assert.True(host.Scene.Find<Button>("PlayForm/OpenSettings")!.Click());
            host.Scene.Find<Slider>(PlayerNames.InductionSlider)!.Value = 0;
            host.Scene.Find<Slider>(PlayerNames.MusicSlider)!.Value = 0;
            host.Scene.Find<Slider>(PlayerNames.AffirmationSlider)!.Value = 1;
            // The same button opens and closes the volume form, so this second click puts it away
            // before the seek.
            Assert.True(host.Scene.Find<Button>("PlayForm/OpenSettings")!.Click());
            var inductionLength = host.Scene.Find<AudioSource>("Audio/AudioInduction")!.Clip!.Length;
            var musicLength = host.Scene.Find<AudioSource>("Audio/AudioMusic")!.Clip!.Length;
            // Taken with the affirmations turned up but none playing yet, which gives the noise
            // level the later peak must exceed four times over.
            var silent = Listen(host, mic);

            var seek = host.Scene.Find<Slider>("PlayForm/Progress")!;
            Assert.True(seek.Press());
            // Two seconds past the end leave three of the five-second gap. With lengths of 60 s
            // and 300 s the value is 62 / 300, about 0.207.
            seek.Value = (float)((inductionLength + 2) / musicLength);
            host.Frame();
            Assert.True(seek.Release());
            var seekAt = host.Clock.RealTime;
            // No frame runs between the release and these two checks, so the seek must have
            // stopped the technique by the time Release returns.
            Assert.False(host.Scene.Find<AudioSource>("Audio/AudioInduction")!.IsPlaying);
            Assert.Equal(PlayerMessages.InductionCompleted, Text(host, "PlayForm/downloaderror"));
            var first = host.Scene.Find<AudioSource>("Audio/AudioRecorder1")!;
            Assert.True(host.RunUntil(() => first.IsPlaying, 6), "no affirmation followed the seek: " + Text(host, "PlayForm/downloaderror"));
            // The expected three seconds, with half a second allowed below and a little more above
            // for frame timing.
            Assert.InRange(host.Clock.RealTime - seekAt, 2.5, 3.6);
            var heard = Listen(host, mic, settle: 0.8);
            Assert.True(heard > 0.01f && heard > silent * 4, $"the affirmation after the seek was not heard (peak {heard}, before {silent})");

            // Dimmed: the overlay fades in over about nine seconds, then the screen is dark.
            play.DimTimer = 29f;
            Assert.True(host.RunUntil(() => play.DimScreenNow, 5), "the screen never dimmed");
            // Ten seconds outlast the fade; an earlier screenshot would catch the overlay half
            // drawn.
            host.RunFor(10);
            var shot = DesktopEnvironment.Screenshot("player-dimmed.png");
            host.Screenshot(shot);
            var dimmed = MeanBrightness(shot);
            // The fixed bound rejects a pale overlay, and the comparison with the lit picture
            // shows that the dimming changed something.
            Assert.True(dimmed < 0.12 && dimmed < lit, $"the dimmed player is not dark: mean brightness {dimmed:F3} (lit {lit:F3})");
            host.Tap(CentreOf(host, "PlayForm/DimScreenForm/Foreground"));
            Assert.False(play.DimScreenNow);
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

    // The mean of the picture's luminance, 0 (black) to 1 (white), over every second pixel.
    private static double MeanBrightness(string png)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            double sum = 0;
            var count = 0;
            // Steps of two in both directions read a quarter of the pixels: 327,680 of a 1280 by
            // 1024 picture.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // The weights add up to 1, so dividing by 255 keeps the result between 0 and
                    // 1. Pure green gives 0.7152, and a grey of 51 gives 0.2.
                    sum += ((0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B)) / 255;
                    count++;
                }
            }
            // A picture without pixels gives 0 instead of a division by zero.
            return count == 0 ? 0 : sum / count;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // What the inbox's play does with a saved program.
    private static void HandOver(DesktopHost host, PlayControl play, AudioEntry induction, AudioEntry music)
    {
        host.Scene.Find(FormNames.Play)!.SetActive(true);
        host.Scene.Find(FormNames.Login)!.SetActive(false);
        // The callers wait for AudioPlaying to turn true, so it has to be false before the program
        // is started.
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
        // Called last, once the addresses, volumes and recordings above are all set.
        play.PlayInboxObject();
    }

    private static string Text(DesktopHost host, string path) => host.Scene.Find<Label>(path)!.Text;

    // Where a real click lands on the widget at path (a button, or an image that takes taps), in screen coordinates.
    private static (int X, int Y) CentreOf(DesktopHost host, string path)
    {
        var widget = host.Scene.Find(path)!.Components.First(c => c is Button or Image);
        // A widget has a hit region only once it has been drawn, so run a frame after showing a
        // form and before asking for its centre.
        var region = host.Renderer.Hits.Of(widget) ?? throw new InvalidOperationException(path + " was not drawn");
        var c = Solvenna.Desktop.Rendering.Rects.Centre(region.Rect);
        return TestHosts.OnScreen(c.X, c.Y);
    }

    // The loudest sample of the last half second the microphone heard, after the sound has had
    // time to travel from the speaker to it.
    private static float Listen(DesktopHost host, IAudioClip mic, double settle = 1.2)
    {
        host.RunFor(settle);
        // Half a second at the 44,100 samples per second both tests record with; another rate
        // would change the time this covers.
        const int window = 22050;
        // The position is read after the settling frames, so the window ends at the newest sample.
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
            // At position 5,000 start is -17,050: the tail takes 17,050 samples from index
            // 1,305,950 of a 30 s clip, and the head takes the 5,000 from index 0, together 22,050
            // in the order they were heard.
            mic.GetData(tail, mic.Samples + start);
            var head = new float[end];
            mic.GetData(head, 0);
            tail.CopyTo(samples, 0);
            head.CopyTo(samples, tail.Length);
        }
        // The absolute value counts troughs as well as crests, so silence gives a peak near 0.
        return samples.Max(MathF.Abs);
    }
}
