using Solvenna.Core.Content;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The evening player in the window, heard at the speaker's monitor: a program whose music is a
/// continuous tone and whose technique and recordings are silent, so the monitor hears the music
/// alone and shows what the voice and the sleep timer do to it.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class PlayerEveningWindowTests
{
    [SoundFact]
    public void WhileAnAffirmationPlaysTheMusicIsTheSetDepthLowerWithoutAClick()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            var path = data.File("monitor.raw");
            PlayControl play;
            using (var recorder = ToneRecording.Start(path))
            {
                Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
                play = ToneProgram.Start(host, data, "Evening", "evening", musicVolume: 0.5f);
                var first = host.Scene.Find<AudioSource>("Audio/" + "AudioRecorder1")!;
                // The silent technique lasts 4 s, then the 5 s gap: the first recording plays 4 s.
                Assert.True(host.RunUntil(() => first.IsPlaying, 15), "the first affirmation never played");
                Assert.True(host.RunUntil(() => !first.IsPlaying, 6), "the first affirmation never ended");
                host.RunFor(2.0);
            }
            Assert.Equal(8f, play.DuckingDepthDb);
            var samples = ToneLevels.Read(path);
            var levels = ToneLevels.WindowDb(samples);
            var loud = levels.Max();
            var start = Array.FindIndex(levels, l => l > loud - 3);
            var down = ToneLevels.FirstAtOrUnder(levels, start + 50, loud - 4);
            Assert.True(down > start, "the music was never lowered");
            var up = Array.FindIndex(levels, down + 50, l => l > loud - 3);
            Assert.True(up > down, "the music never came back");
            var before = ToneLevels.MedianDb(levels, down - 150, 100);
            var during = ToneLevels.MedianDb(levels, down + 40, 150);
            var after = ToneLevels.MedianDb(levels, up + 80, 50);
            Assert.InRange(before - during, 7, 9);
            Assert.InRange(after - before, -1, 1);
            var own = ToneLevels.LargestStep(samples, (down - 150) * ToneLevels.Window, (down - 30) * ToneLevels.Window);
            var change = Math.Max(
                ToneLevels.LargestStep(samples, (down - 30) * ToneLevels.Window, (down + 40) * ToneLevels.Window),
                ToneLevels.LargestStep(samples, (up - 80) * ToneLevels.Window, (up + 80) * ToneLevels.Window));
            Assert.True(change <= own * 1.02 + (2 / 32768.0), $"the change stepped {change:F5} against the music's own {own:F5}");
            var found = ToneRecording.Analyse(path);
            Assert.True(found.Gaps == 0, $"the music broke off: {found}");
        }
    }

    [SoundFact]
    public void TheSleepTimersEndFadesTheMusicOutAlongItsCurveAndStopsTheProgram()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            var path = data.File("monitor.raw");
            PlayControl play;
            double fadeAt;
            using (var recorder = ToneRecording.Start(path))
            {
                Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
                play = ToneProgram.Start(host, data, "Evening", "evening", musicVolume: 0.5f);
                host.RunFor(0.3);
                // A whole timer in seconds: 2 s of playing, then a 4 s fade, over the silent technique.
                play.RunSleepTimer(TimeSpan.FromSeconds(6), TimeSpan.FromSeconds(4));
                fadeAt = play.RunningSleepTimer!.FadeAt;
                Assert.True(host.RunUntil(() => !play.AudioPlaying, 10), "the timer never stopped the program");
                Assert.Equal(PlayerMessages.SleepTimerEnded, host.Scene.Find<Label>("PlayForm/downloaderror")!.Text);
                host.RunFor(3.0);
            }
            Assert.False(host.Scene.Find<AudioSource>("Audio/AudioMusic")!.IsPlaying);
            Assert.False(host.Device.KeepAwake);
            var samples = ToneLevels.Read(path);
            var levels = ToneLevels.WindowDb(samples);
            var loud = levels.Max();
            var start = Array.FindIndex(levels, l => l > loud - 3);
            var steady = ToneLevels.MedianDb(levels, start + 20, 60);
            var half = ToneLevels.FirstAtOrUnder(levels, start, steady - 6.02);
            var tenth = ToneLevels.FirstAtOrUnder(levels, start, steady - 20);
            var silent = ToneLevels.FirstAtOrUnder(levels, start, -80);
            Assert.True(half > start && tenth > half && silent > tenth, $"the fade did not run down: {half} {tenth} {silent}");
            // On a 4 s raised cosine: −6 dB at 2 s, −20 dB at 3.18 s, silence just before 4 s.
            Assert.InRange((tenth - half) * 10, 1180 - 80, 1180 + 80);
            Assert.InRange((silent - half) * 10, 1800, 2100);
            var own = ToneLevels.LargestStep(samples, (start + 20) * ToneLevels.Window, (half - 200) * ToneLevels.Window);
            var fade = ToneLevels.LargestStep(samples, (half - 200) * ToneLevels.Window, samples.Length);
            Assert.True(fade <= own * 1.02 + (2 / 32768.0), $"the fade stepped {fade:F5} against the music's own {own:F5}");
        }
    }

    [SoundFact]
    public void AMinimisedPlayerPlaysOnWithoutAGapOrASkip()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            var play = ToneProgram.Start(host, data, "Evening", "evening", musicVolume: 0.5f);
            host.RunFor(1.0);
            var path = data.File("monitor.raw");
            // Xvfb has no window manager to minimise the window, so the host is told: it then
            // draws nothing and runs the app's frame four times a second.
            host.Minimised = () => true;
            using (var recorder = ToneRecording.Start(path))
            {
                Assert.True(host.RunUntil(() => recorder.Length > 0, 5), "the monitor recorded nothing");
                // Through the end of the technique and the first affirmation, ducked and back.
                host.RunFor(14.0);
            }
            host.Minimised = () => false;
            Assert.True(play.AudioPlaying);
            var found = ToneRecording.Analyse(path);
            Assert.True(found.Seconds > 12, $"only {found.Seconds:F2} s of tone reached the speaker");
            Assert.True(found.Gaps == 0 && found.Dropouts == 0 && found.Steps == 0, $"the tone broke off or skipped: {found}");
        }
    }
}
