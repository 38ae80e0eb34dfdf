using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Platform;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

public sealed class AudioLoaderFileTests
{
    // A file that cannot be read is told in the app's own words: the platform's text names the
    // full path and reads as a program's message.
    [Theory]
    [InlineData("missing file", "missing.wav", "The file is missing.")]
    [InlineData("missing folder", "gone/missing.wav", "The file is missing.")]
    [InlineData("a folder, not a file", "folder", "The file may not be opened.")]
    public void AFileThatCannotBeReadIsAMessageWithoutThePath(string what, string relative, string expected)
    {
        using var data = new TempDataDirectory();
        Directory.CreateDirectory(data.File("folder"));
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = OfflineApp.NoService, AccessKey = "key" });

        var load = host.Platform.AudioLoader.Load("file://" + data.File(relative), AudioType.Wav);

        Assert.True(host.RunUntil(() => load.IsDone, 5), what);
        Assert.Equal(expected, load.Error);
        Assert.Null(load.Clip);
    }
}
