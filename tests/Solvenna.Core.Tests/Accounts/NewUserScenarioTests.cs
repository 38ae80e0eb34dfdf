/*
 * Plays the scripted new-user scenario against a real service, then starts the app again on the
 * same data directory, so the second sign-in rests on what the first run saved.
 */
using Solvenna.Core.Automation;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Automation;

namespace Solvenna.Core.Tests.Accounts;

public sealed class NewUserScenarioTests
{
    [Fact]
    public async Task NewUserCreatesAnAccountSignsOutSignsInAndIsSignedInAgainOnTheNextStart()
    {
        await using var app = await AccountsApp.StartAsync();
        Assert.False(File.Exists(app.AutoLoginPath));
        var host = app.Start();
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(host), output)
            .Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("new-user.txt")));

        Assert.True(failed == 0, output.ToString());
        var next = app.Start();
        Assert.True(next.IsShown("HomeForm"));
        Assert.Equal("Welcome Ann", next.Get<Label>("HomeForm/WelcomeText").Text);
        // Runs on past the first view, so that a later sign-out would show too.
        next.Run(12);
        Assert.True(next.IsShown("HomeForm"));
        Assert.Equal(AccountsApp.Stat(host).userID, AccountsApp.Stat(next).userID);
    }
}
