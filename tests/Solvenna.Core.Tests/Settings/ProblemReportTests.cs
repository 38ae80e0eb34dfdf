/*
 * Sends problem reports from the app's form and checks what arrives and what the user sees.
 * ProblemReportTests uses the real service through SettingsApp and reads the stored rows back from
 * its database. ProblemReportFailureTests uses a server with prepared replies, or no server, to
 * produce the failures. In both, a click on a send button starts the request and RunUntil lets it
 * finish, with the LogoWaiting indicator marking the time in between.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Settings;

/// <summary>Problem reports sent to the real service: the device line, the description and the report log.</summary>
public sealed class ProblemReportTests : IAsyncLifetime
{
    private SettingsApp _app = null!;

    public async Task InitializeAsync() => _app = await SettingsApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Hands back the host it was given, so that a test can sign in, open the form and declare the
    /// host in one using statement.
    /// </summary>
    private static HeadlessHost OpenReport(HeadlessHost host)
    {
        SettingsApp.OpenSettings(host);
        Assert.True(host.Click("SettingsForm/OpenProblem"));
        Assert.True(host.IsShown("ProblemForm"));
        return host;
    }

    private static string Message(HeadlessHost host) => SettingsApp.Text(host, "ProblemForm/problemerrormsg");

    [Fact]
    public void AReportNamesThePlatformAndTheVersionAndLeavesForTheSettingsScreen()
    {
        using var host = OpenReport(_app.SignedIn(automatic: false, appVersion: "2.0"));
        host.Get<TextInput>("ProblemForm/ProblemText").Text = "The music stops after a minute.";

        Assert.True(host.Click("ProblemForm/SendProblem"));
        // Message and busy indicator must be there right after the click, before any time has run.
        Assert.Equal("Connecting to Server... Please wait..", Message(host));
        Assert.True(host.IsShown("LogoWaiting"));
        Assert.True(host.RunUntil(() => host.IsShown("SettingsForm") && !host.IsShown("LogoWaiting"), 10), Message(host));

        Assert.False(host.IsShown("ProblemForm"));
        Assert.StartsWith("Problem Sent..", Message(host), StringComparison.Ordinal);
        // The service's reply is appended to the fixed text, so a message of exactly that length
        // would mean the number was lost.
        Assert.True(Message(host).Length > "Problem Sent..".Length, "the service's report number is missing");
        Assert.Equal(Message(host), SettingsApp.Text(host, "SettingsForm/problemerrormsg"));
        var report = Assert.Single(_app.Reports());
        Assert.Equal(ReportDevice.PlatformName + " : App Version: 2.0", report.Device);
        // The line above takes the platform name from the app's own code; on Linux the literal
        // text is checked as well.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("Linux : App Version: 2.0", report.Device);
        }
        Assert.Equal("The music stops after a minute.", report.Description);
        Assert.Equal(SettingsApp.Stat(host).userID, report.UserId);
    }

    [Fact]
    public void OnceTheLogWasSentEveryLaterReportOfTheRunCarriesIt()
    {
        using var host = OpenReport(_app.SignedIn(automatic: false));
        // Fills the report log that EmailLogFile adds to the description, below a line of
        // asterisks.
        SettingsApp.Stat(host).LoadReportInfo("Export: 3 files packed");
        host.Get<TextInput>("ProblemForm/ProblemText").Text = "Export fails.";

        Assert.True(host.Click("ProblemForm/EmailLogFile"));
        // Sending with the log shows no busy indicator, so the wait below looks only for the
        // settings form.
        Assert.False(host.IsShown("LogoWaiting"));
        Assert.True(host.RunUntil(() => host.IsShown("SettingsForm"), 10), Message(host));
        Assert.True(host.Click("SettingsForm/OpenProblem"));
        host.Get<TextInput>("ProblemForm/ProblemText").Text = "Import fails too.";
        // The plain send button is used this time, and the log must still be attached because it
        // was sent once in this run.
        Assert.True(host.Click("ProblemForm/SendProblem"));
        Assert.True(host.RunUntil(() => host.IsShown("SettingsForm") && !host.IsShown("LogoWaiting"), 10), Message(host));

        Assert.Equal(
            ["Export fails.\n\n************\n\nExport: 3 files packed", "Import fails too.\n\n************\n\nExport: 3 files packed"],
            _app.Reports().Select(r => r.Description));
    }

    // With the report log or without it, a report needs its description.
    [Theory]
    [InlineData("ProblemForm/SendProblem")]
    [InlineData("ProblemForm/EmailLogFile")]
    public void AnEmptyDescriptionIsAskedForAndNothingIsSent(string button)
    {
        using var host = OpenReport(_app.SignedIn(automatic: false));
        SettingsApp.Stat(host).LoadReportInfo("Export: 3 files packed");

        Assert.True(host.Click(button));
        // Gives a report sent by mistake time to arrive, so that the empty list below means
        // something.
        host.Run(1);

        Assert.Equal("Please enter a description in the text box before sending", Message(host));
        Assert.False(host.IsShown("LogoWaiting"));
        Assert.True(host.IsShown("ProblemForm"));
        Assert.Empty(_app.Reports());
    }
}

/// <summary>Reports that do not go through: the description stays for another try.</summary>
public sealed class ProblemReportFailureTests : IAsyncLifetime
{
    /// <summary>
    /// Answers the app's requests with replies set by the test, so a refusal can be produced at
    /// will.
    /// </summary>
    private AccountsReplyServer _server = null!;
    private readonly TempDataDirectory _data = new();

    public async Task InitializeAsync() => _server = await AccountsReplyServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// An empty reply counts as a failed send, a reply starting with "Error|" shows the text after
    /// the bar, and without a server the connection message appears.
    /// </summary>
    [Theory]
    [InlineData(false, "", "Unable to send.. Check Internet connection.")]
    [InlineData(false, "Error|Please describe the problem.", "Please describe the problem.")]
    [InlineData(true, null, "Error connecting to server. Check Internet Connection...")]
    public void AReportThatIsNotTakenSaysWhyAndKeepsTheDescription(bool offline, string? reply, string message)
    {
        // Stored sign-in details let the app open straight at the home form, so no account has to
        // be created first.
        AutoLoginFile.Write(_data.File("ui"), "ann@example.org", true, "Ann17", "Ann", "Lee");
        _server.Reply("getReportProblem", reply ?? string.Empty);
        using var host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = offline ? OfflineApp.NoService : _server.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && !host.IsShown("LogoWaiting"), 10));
        SettingsApp.OpenSettings(host);
        Assert.True(host.Click("SettingsForm/OpenProblem"));
        host.Get<TextInput>("ProblemForm/ProblemText").Text = "It crashed.";

        Assert.True(host.Click("ProblemForm/SendProblem"));
        // The indicator must go away after a failure too, or the user could not try again.
        Assert.True(host.RunUntil(() => !host.IsShown("LogoWaiting"), 10), "the busy indicator never ended");

        Assert.Equal(message, SettingsApp.Text(host, "ProblemForm/problemerrormsg"));
        Assert.True(host.IsShown("ProblemForm"));
        // The typed text has to survive the failure, so the report can be sent again without
        // retyping.
        Assert.Equal("It crashed.", host.Get<TextInput>("ProblemForm/ProblemText").Text);
    }
}
