using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Hosting;

/// <summary>Without a display the app says what to do and exits with an error, instead of crashing in the window layer.</summary>
public sealed class StartUpErrorTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":473", "could not reach the display \":473\"")]
    public void WithoutADisplayTheAppExplainsAndExitsWithAnError(string? display, string reason)
    {
        using var data = new TempDirectory();
        using var app = AppProcess.Start(new[] { "--data-dir", data.Path }, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app kept running without a display");
        Assert.Equal(Program.NoDisplayExit, app.ExitCode);
        Assert.Contains(reason, app.Errors, StringComparison.Ordinal);
        Assert.Contains("--headless --script FILE", app.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", app.Errors + app.Output, StringComparison.Ordinal);
    }
}
