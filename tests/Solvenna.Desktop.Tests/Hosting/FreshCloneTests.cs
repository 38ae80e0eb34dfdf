using System.Diagnostics;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Hosting;

/// <summary>
/// The README's first command, met as a new user meets it: a fresh clone (of what is committed),
/// ./build.sh run, the sign-in form. It builds the app, so it runs beside no window test that
/// keeps real time.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class FreshCloneTests
{
    private static readonly string[] SignIn = { "wait 3.5", "expect-shown LoginForm", "expect-hidden LogoWaiting" };

    [Fact]
    public void RunOnAFreshCloneBuildsAndStartsTheAppAndASecondRunDoesNotBuildAgain()
    {
        using var temp = new TempDirectory();
        var clone = temp.File("clone");
        var (cloned, cloneOutput) = Run("git", DesktopEnvironment.RepositoryRoot, TimeSpan.FromMinutes(2), "clone", "--quiet", DesktopEnvironment.RepositoryRoot, clone);
        Assert.True(cloned == 0, "the repository could not be cloned: " + cloneOutput);
        var script = temp.File("sign-in.txt");
        File.WriteAllLines(script, SignIn);
        var app = Path.Combine(clone, "src", "Solvenna.Desktop", "bin", "Release", "net10.0");
        Assert.False(Directory.Exists(app), "the clone came with a build");

        var (first, firstOutput) = Run(Path.Combine(clone, "build.sh"), clone, TimeSpan.FromMinutes(6),
            "run", "--headless", "--data-dir", temp.File("data"), "--script", script);

        Assert.True(first == 0, "the first run failed:\n" + firstOutput);
        Assert.Contains("3 passed, 0 failed", firstOutput, StringComparison.Ordinal);
        var built = (File.GetLastWriteTimeUtc(Path.Combine(app, "Solvenna.dll")), File.GetLastWriteTimeUtc(Path.Combine(app, ".built-by-build-sh")));

        // Options after "--" read the same; nothing changed, so nothing is built.
        var (second, secondOutput) = Run(Path.Combine(clone, "build.sh"), clone, TimeSpan.FromMinutes(2),
            "run", "--", "--headless", "--data-dir", temp.File("data"), "--script", script);

        Assert.True(second == 0, "the second run failed:\n" + secondOutput);
        Assert.Contains("3 passed, 0 failed", secondOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("Build succeeded", secondOutput, StringComparison.Ordinal);
        Assert.Equal(built, (File.GetLastWriteTimeUtc(Path.Combine(app, "Solvenna.dll")), File.GetLastWriteTimeUtc(Path.Combine(app, ".built-by-build-sh"))));

        // An edited source is built again.
        File.SetLastWriteTimeUtc(Path.Combine(clone, "src", "Solvenna.Desktop", "Program.cs"), DateTime.UtcNow.AddSeconds(2));
        var (third, thirdOutput) = Run(Path.Combine(clone, "build.sh"), clone, TimeSpan.FromMinutes(4),
            "run", "--headless", "--data-dir", temp.File("data"), "--script", script);
        Assert.True(third == 0, "the run after an edit failed:\n" + thirdOutput);
        Assert.Contains("Build succeeded", thirdOutput, StringComparison.Ordinal);
    }

    // Runs a command to its end and returns its exit code with its output and errors together.
    private static (int Code, string Output) Run(string file, string folder, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = folder,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // No build node or compiler server may outlive the test.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["UseSharedCompilation"] = "false";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "timed out\n" + output.Result + errors.Result);
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + "\n" + errors.Result);
    }
}
