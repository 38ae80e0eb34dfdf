using Solvenna.Core.Automation;
using Solvenna.Core.Player;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Automation;

namespace Solvenna.Core.Tests.Design;

public sealed class DesignScenarioTests
{
    [Fact]
    public async Task AGuestDesignsRecordsSavesAndPlaysTheirOwnProgram()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(host), output)
            .Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("design-your-own.txt")));

        Assert.True(failed == 0, output.ToString());
        var play = host.Get<PlayControl>("PlayScript");
        Assert.True(play.AudioPlaying);
        Assert.Equal("Evening Calm", play.SaveAudioName);
        // The volumes set on the options screen came through the save to the player.
        Assert.Equal((0.8f, 0.9f, 0.2f), (play.InductionVolume, play.AffirmationVolume, play.MusicVolume));
        for (var n = 1; n <= 10; n++)
        {
            var saved = app.Data.File("Recordings/eveningcalmAudioRecorder" + n + ".wav");
            // The saved take is the 1.5 s recorded: a header and 16-bit mono samples at 44.1 kHz.
            Assert.InRange(new FileInfo(saved).Length, 44 + (2 * 1.45 * 44100), 44 + (2 * 1.55 * 44100));
        }
    }
}
