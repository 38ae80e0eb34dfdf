using Solvenna.Core.Automation;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Player;
using Solvenna.Desktop.Automation;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The design scenario in the real window with the embedded service: ten affirmations recorded
/// through the virtual microphone, the options, the save into the inbox and the program playing.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class DesignWindowTests
{
    [SoundFact]
    public async Task TheDesignScenarioRunsInTheWindowFromTheFirstRecordingToThePlayer()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            host.Xdotool("mousemove", "1279", "1023");
            // The speaker plays a tone; the virtual microphone listens to the speaker.
            var load = host.Platform.AudioLoader.Load("file://" + Fixtures.LoudTone(), AudioType.Wav);
            Assert.True(host.RunUntil(() => load.IsDone, 5));
            var speaker = host.Audio.CreatePlayer("TestSpeaker");
            speaker.Clip = load.Clip;
            speaker.Loop = true;
            speaker.Play();
            var lines = File.ReadAllLines(Path.Combine(DesktopEnvironment.RepositoryRoot, "tests", "scenarios", "design-your-own.txt"));
            using var output = new StringWriter();

            var failed = new ScenarioRunner(new WindowScenarioDriver(host), output).Run(lines);
            speaker.Stop();

            Assert.True(failed == 0, output.ToString());
            var play = host.Scene.Find<PlayControl>("PlayScript")!;
            Assert.True(play.AudioPlaying);
            Assert.Equal((0.8f, 0.9f, 0.2f), (play.InductionVolume, play.AffirmationVolume, play.MusicVolume));
            for (var n = 1; n <= 10; n++)
            {
                var saved = new FileInfo(Path.Combine(data.Path, "Recordings", RecordingNames.For("Evening Calm", n)));
                Assert.True(saved.Length > 44 + 44100, $"recording {n} holds less than half a second");
            }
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
}
