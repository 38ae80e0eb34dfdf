using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>A signal closes the windowed app the way its quit button does: the loop ends, the embedded service stops, the process exits cleanly.</summary>
/// <remarks>How quickly it ends is not asserted here (a busy machine would fail a stopwatch); the bound only
/// tells a hung shutdown from a finished one.</remarks>
[Collection(DesktopCollection.Name)]
public sealed class QuitSignalTests
{
    [WindowTheory]
    [InlineData(AppProcess.SigTerm)]
    [InlineData(AppProcess.SigInt)]
    public void ASignalEndsTheWindowedAppCleanly(int signal)
    {
        using var data = new TempDirectory();
        using var app = AppProcess.Start(new[] { "--data-dir", data.Path });
        Assert.True(app.WaitForLine("The embedded service is ready", TimeSpan.FromSeconds(60)), "the app never got going: " + app.Errors);
        app.Signal(signal);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end after the signal: " + app.Errors);
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("The embedded service has stopped", app.Errors, StringComparison.Ordinal);
    }
}
