/*
 * Plays the scripted scenario catalogue-browsing.txt against a headless app, then checks the state
 * record and the cached preview file that the script should leave behind.
 */
using Solvenna.Core.Automation;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Automation;

namespace Solvenna.Core.Tests.Catalogue;

public sealed class CatalogueScenarioTests
{
    [Fact]
    public async Task GuestPicksATechniqueAfterItsPreviewOpensTheLibraryAndWalksBack()
    {
        await using var app = await AccountsApp.StartAsync();
        var host = app.Start();
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(host), output)
            .Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("catalogue-browsing.txt")));

        // The runner returns the number of failures; its written output becomes the message, so a
        // broken step can be found from the test result.
        Assert.True(failed == 0, output.ToString());
        var stat = AccountsApp.Stat(host);
        Assert.Equal(("2", "Progressive Muscle Relaxation", "body-release-preview.mp3"), (stat.selectedInductionid, stat.selectedInductiontitle, stat.selectedInductionfilenamedemo));
        Assert.True(File.Exists(app.Data.File("Demo/body-release-preview.mp3")));
    }
}
