using Raylib_cs;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>The self-contained build of ./build.sh publish (which ./build.sh test makes first) starts by its launcher and shows the sign-in form.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PublishedAppTests
{
    private static readonly string Published = Path.Combine(DesktopEnvironment.RepositoryRoot, "artifacts", "publish");

    [WindowFact]
    public void ThePublishedLauncherStartsTheAppWithItsOwnRuntime()
    {
        var launcher = Path.Combine(Published, "solvenna");
        Assert.True(File.Exists(launcher), "nothing published: run ./build.sh publish first");
        // Self-contained: the runtime travels with the app.
        Assert.True(File.Exists(Path.Combine(Published, "lib", "libcoreclr.so")));
        Assert.Contains("Exec=solvenna", File.ReadAllText(Path.Combine(Published, "solvenna.desktop")), StringComparison.Ordinal);
        var icon = Raylib.LoadImage(Path.Combine(Published, "solvenna.png"));
        try
        {
            Assert.Equal((256, 256), (icon.Width, icon.Height));
            // A petal at the top in the logo's plum, the corners clear.
            Assert.True(Raylib.GetImageColor(icon, 128, 40).A > 200);
            Assert.Equal(0, Raylib.GetImageColor(icon, 2, 2).A);
        }
        finally
        {
            Raylib.UnloadImage(icon);
        }

        using var data = new TempDirectory();
        var script = data.File("sign-in.txt");
        File.WriteAllLines(script, new[] { "wait 3.5", "expect-shown LoginForm", "expect-hidden LogoWaiting" });
        // A runtime named elsewhere is not looked for: the app brings its own.
        using var app = AppProcess.Start(new[] { "--data-dir", data.Path, "--script", script },
            new Dictionary<string, string?> { ["DOTNET_ROOT"] = "/nonexistent" }, launcher);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the published app did not finish its scenario");
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("3 passed, 0 failed", app.Output, StringComparison.Ordinal);
    }
}
