/*
 * Makes chosen file operations fail through the host's Files and checks that the app carries on
 * without the file and leaves no partial one behind. Each test first prepares good files or a good
 * server reply, then sets a FailEvery rule, then triggers the action, so the rule is the one thing
 * that can go wrong. The rules match on operation and path. Tests also look at Fired or Steps,
 * because a result could otherwise look right when the file was never touched through the seam.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Player;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

/// <summary>
/// The paths that once reached the disk past the file seam (start-up, the player's loading, the
/// audio download, the settings' remembered sign-in), each with the fault-injecting file system
/// failing their reads or writes: the app goes on, says what it can, and leaves no half file.
/// </summary>
public sealed class FileSeamFaultTests(MediaServer server) : IClassFixture<MediaServer>
{
    [Fact]
    public void AStartWhoseRememberedUserAndCachedCatalogueCannotBeReadAsksToSignInWithTheBuiltInCatalogue()
    {
        using var data = new TempDataDirectory();
        // Both files are whole and hold recognisable content, so a signed-in user or an induction
        // titled "Cached" would show that a read got through.
        AutoLoginFile.Write(data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        File.WriteAllText(data.File("solvennasettings.xml"), CatalogueXml.Document(CatalogueXml.List("inductions", CatalogueXml.Induction("Cached"))));
        // With build set to false the scene is not built yet, which leaves room to set the rule
        // before start-up does its first read.
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = OfflineApp.NoService, AccessKey = "key" }, build: false);
        host.Files.FailEvery(s => s.Operation == FileOperation.OpenRead);

        SolvennaScene.Build(host.Runtime);

        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 10));
        // Shows that start-up did try to read the remembered user and was refused, rather than not
        // looking for it.
        Assert.Contains(host.Files.Steps, s => s.Operation == FileOperation.OpenRead && Path.GetFileName(s.Path) == "ui");
        var stat = host.Get<StatScript>("Scripts");
        Assert.Null(stat.userID);
        var catalogue = Solvenna.Core.Catalogue.CatalogueReader.LoadCatalogue(stat);
        Assert.NotNull(catalogue);
        Assert.DoesNotContain(catalogue.Inductions, i => i.Title == "Cached");
        Assert.Contains(host.Files.Steps, s => s.Operation == FileOperation.OpenRead && Path.GetFileName(s.Path) == "solvennasettings.xml");
    }

    [Fact]
    public void ARecordingThePlayerCannotReadIsSkippedAndTheProgramPlays()
    {
        using var scene = new PlayerScene(server);
        scene.LayOut();
        var third = PlayerScene.RecordingName(3);
        // The rule hits recording 3 alone. Recording 4 having a clip afterwards shows that loading
        // went on past the failure instead of stopping there.
        scene.Host.Files.FailEvery(s => s.Operation == FileOperation.OpenRead && Path.GetFileName(s.Path) == third);

        scene.OpenAndStart();

        Assert.True(scene.Host.Files.Fired > 0);
        Assert.True(scene.Music.IsPlaying);
        Assert.Null(scene.Recorder(3).Clip);
        Assert.NotNull(scene.Recorder(4).Clip);
    }

    [Theory]
    [InlineData(FileOperation.Create, FileFault.IOError)]
    [InlineData(FileOperation.Write, FileFault.OutOfSpace)]
    [InlineData(FileOperation.Flush, FileFault.IOError)]
    [InlineData(FileOperation.Move, FileFault.IOError)]
    public void AnAudioDownloadThatCannotBeStoredFailsAndLeavesNoFile(FileOperation step, FileFault fault)
    {
        server.Put("audio/inductions/seam.wav", TestAudio.Wav(2000));
        using var scene = new CacheScene(server.MainUrl, server.AccessKey);
        // The server delivers a valid WAV, so the fetch can fail only in storing it. Each case
        // breaks one step of that: creating the file, writing, flushing or moving it into place.
        scene.Host.Files.FailEvery(s => s.Operation == step && s.Path.Contains("Audios", StringComparison.Ordinal), fault);

        var outcome = scene.RunFetch(AudioFetches.Player(AudioKind.Induction, "audio/inductions/seam.wav", "seam.wav", null, scene.Source, scene.Progress, scene.Message, null));

        Assert.True(scene.Host.Files.Fired > 0);
        Assert.NotEqual(FetchResult.HandedOver, outcome.Result);
        Assert.Null(scene.Source.Clip);
        Assert.NotEqual(string.Empty, scene.Message.Text);
        // The folder may not exist if the failure came early, and that counts as no file left;
        // otherwise subfolders are searched too.
        var folder = scene.File("Audios");
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : []);
    }
}

/// <summary>The settings screen's write of the remembered sign-in, failing at each of its steps.</summary>
public sealed class SettingsFileFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xunit awaits before the test method runs, so tests can use
    /// it without a null check.
    /// </summary>
    private Settings.SettingsApp _app = null!;

    public async Task InitializeAsync() => _app = await Settings.SettingsApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Theory]
    [InlineData(FileOperation.Create)]
    [InlineData(FileOperation.Write)]
    [InlineData(FileOperation.Flush)]
    [InlineData(FileOperation.Move)]
    public void SwitchingAutomaticSignInOffThatCannotBeWrittenLeavesTheRememberedFileWhole(FileOperation step)
    {
        using var host = _app.SignedIn(automatic: true);
        // Taken after the sign-in has started and before the rule is set, so it holds the exact
        // bytes that must survive.
        var before = File.ReadAllBytes(_app.AutoLoginPath);
        Settings.SettingsApp.OpenSettings(host);
        // The new content goes to a temporary file whose name starts with ".ui." and is then moved
        // over "ui". Matching the temporary name hits the write at any of its steps, the move
        // included, and leaves reads of "ui" alone.
        host.Files.FailEvery(s => s.Operation == step && Path.GetFileName(s.Path).StartsWith(".ui.", StringComparison.Ordinal));

        host.Get<Toggle>("SettingsForm/ObjectSettings/EnableLoginCheck").IsOn = false;
        Assert.True(host.Click("SettingsForm/SettingsHome"));

        // Without this check the test would also pass if the switch had caused no write at all.
        Assert.True(host.Files.Fired > 0);
        Assert.True(host.IsShown("HomeForm"));
        Assert.Equal(before, File.ReadAllBytes(_app.AutoLoginPath));
        Assert.Empty(Directory.GetFiles(_app.Data.Path, ".ui.*"));
    }
}
