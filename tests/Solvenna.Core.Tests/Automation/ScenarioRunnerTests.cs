/*
 * Runs plain-text scenario steps through ScenarioRunner against a headless app and checks both the
 * number of failed steps and the report written. xUnit builds a new instance for each test, so the
 * constructor starts a fresh app and host and Dispose ends the app afterwards. Tests hand their
 * lines to Run, which returns the failure count with the collected output. A failing step does not
 * end a run, so one list can mix passing and failing steps.
 */
using Solvenna.Core.Automation;
using Solvenna.Core.Hosting;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Automation;

public sealed class ScenarioRunnerTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public ScenarioRunnerTests()
    {
        _host = _app.Start();
    }

    public void Dispose() => _app.Dispose();

    private (int Failed, string Output) Run(params string[] lines)
    {
        using var output = new StringWriter();
        var failed = new ScenarioRunner(new HeadlessScenarioDriver(_host), output).Run(lines);
        return (failed, output.ToString());
    }

    /// <summary>The repository's scenarios folder, found from the test's output directory.</summary>
    internal static string Scenario(string name)
    {
        // Climbs from the output directory towards the root and takes the first ancestor that
        // holds tests/scenarios/name, so the depth of the build folder does not matter. Running
        // out of parents ends in FileNotFoundException.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "scenarios", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void StartUpScenarioPassesAndClosesWithTheCount()
    {
        var (failed, output) = Run(File.ReadAllLines(Scenario("start-up.txt")));
        Assert.Equal(0, failed);
        var lines = output.TrimEnd().Split('\n');
        // Trim also drops the carriage return that splitting on '\n' leaves behind where lines end
        // in "\r\n".
        Assert.Equal("7 passed, 0 failed", lines[^1].Trim());
        Assert.Contains("LoginForm", output);
    }

    [Fact]
    public void KeyStepsMoveAndUseTheFocusAndExpectFocusSaysWhereItIs()
    {
        var (failed, output) = Run(
            "wait 3",
            "key Tab",
            "expect-focus LoginForm/UserID",
            "key Tab",
            "key Tab",
            "expect-focus AutoConnectCheck",
            "key Space",
            "expect-text AutoConnectCheck/Label Sign me in automatically",
            "key shift+Tab",
            "expect-focus LoginForm/UserPassword",
            "expect-focus LoginNow",
            "key Sideways");
        // The two failures are the LoginNow check, as the focus is still on UserPassword, and the
        // key name Sideways.
        Assert.Equal(2, failed);
        Assert.True(_host.Get<Solvenna.Core.Scene.Toggle>("AutoConnectCheck").IsOn);
        Assert.Contains("the focus is on LoginForm/UserPassword", output);
        Assert.Contains("not a key: Sideways", output);
    }

    [Fact]
    public void FailingStepsAreCountedAndExplained()
    {
        var (failed, output) = Run(
            "wait 3",
            "type LoginForm/UserID ann@example.org",
            "expect-text UserID ann@example.org",
            "expect-text UserID bob",
            "click NoSuchButton",
            "toggle AutoConnectCheck maybe",
            "expect-file ui",
            "frobnicate");
        // The wait, the typing and the first text check pass; the other five steps fail, which
        // gives the closing "3 passed, 5 failed".
        Assert.Equal(5, failed);
        Assert.Contains("text is \"ann@example.org\"", output);
        Assert.Contains("no object NoSuchButton", output);
        Assert.Contains("unknown step", output);
        Assert.EndsWith("3 passed, 5 failed", output.TrimEnd());
    }

    [Fact]
    public void ClickOnAHiddenButtonFails()
    {
        var (failed, output) = Run("click HomeForm/OpenInbox");
        Assert.Equal(1, failed);
        Assert.Contains("hidden", output);
    }
}
