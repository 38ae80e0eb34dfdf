/*
 * Runs the scripted share scenario on a single device, which starts signed in as Ann and ends as
 * Bob.
 */
using Solvenna.Core.Automation;
using Solvenna.Core.Tests.Automation;

namespace Solvenna.Core.Tests.Sharing;

public sealed class ShareScenarioTests
{
    [Fact]
    public async Task AProgramSharedByOneAccountIsImportedAndPlayedByTheOther()
    {
        await using var app = await SharingApp.StartAsync();
        app.Account("bob@example.com", "Bob");
        var ann = app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm");
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(ann.Host), output).Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("share.txt")));

        // The runner's output serves as the failure text, so a failed step can be seen in the test
        // result.
        Assert.True(failed == 0, output.ToString());
        // The inbox path follows the signed-in user, so this reads Bob's inbox.
        Assert.Equal(["Calm By Ann Lee"], ann.Names());
        Assert.Equal("bob@example.com", ann.Stat.emailaddress);
    }
}
