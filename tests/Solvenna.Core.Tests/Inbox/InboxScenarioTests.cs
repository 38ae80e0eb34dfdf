/*
 * Plays the scenario inbox.txt against a headless app whose inbox holds two programs and whose
 * state record already asks for a third to be saved, then checks the files it leaves behind.
 */
using Solvenna.Core.Automation;
using Solvenna.Core.Tests.Automation;

namespace Solvenna.Core.Tests.Inbox;

public sealed class InboxScenarioTests
{
    [Fact]
    public void ASavedProgramIsListedFirstADeleteAsksAndItsBackupCanBeRestored()
    {
        using var app = new InboxScreenApp(layout: a => a.Write("7inboxsettings.xml", InboxSamples.Document("Morning", "Sunrise")));
        app.Design("Evening Calm");
        app.Stat.SaveNow = true;
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(app.Host), output).Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("inbox.txt")));

        // The runner's output serves as the failure message, since the count alone does not tell
        // which step failed.
        Assert.True(failed == 0, output.ToString());
        Assert.Equal(["Evening Calm", "Morning", "Sunrise"], app.Names());
        Assert.Equal(2, app.Backups().Length);
    }
}
