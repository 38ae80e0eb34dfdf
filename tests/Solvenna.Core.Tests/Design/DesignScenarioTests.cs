using Solvenna.Core.Automation;
using Solvenna.Core.Tests.Automation;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Design;

public sealed class DesignScenarioTests
{
    [Fact]
    public void AGuestWritesAndRecordsTenAffirmationsAndMovesOnToTheMusic()
    {
        using var app = new OfflineApp();
        var host = app.Start();
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(host), output)
            .Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("design-your-own.txt")));

        Assert.True(failed == 0, output.ToString());
        for (var n = 1; n <= 10; n++)
        {
            Assert.InRange(host.Audio["AudioRecorder" + n].Clip!.Length, 1.45, 1.55);
        }
    }
}
