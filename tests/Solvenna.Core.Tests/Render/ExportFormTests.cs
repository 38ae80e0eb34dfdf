/*
 * Drives the audio export form through a headless app and checks what it shows, what lands on disk
 * and where Back leads. Three tests lay out a program, start the player and click its export
 * button, and one enters from the edit form. From there a test sets controls by their path, clicks
 * Start and, where the answer comes later, pumps the host with RunUntil until the message changes.
 * Checks made straight after a click, without pumping, require the form to react inside the click
 * itself. The last test needs no form and asks MusicFolder directly, with an environment function
 * of its own.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Render;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Player;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Render;

/// <summary>"Export as Audio File" from the player and the edit form, in the headless app.</summary>
public sealed class ExportFormTests(MediaServer server) : IClassFixture<MediaServer>
{
    private const string Form = FormNames.AudioExport;

    [Fact]
    public void FromThePlayerTheProgramIsWrittenNamedAfterItAndItsFolderOpensWhileThePlayerPlaysOn()
    {
        using var scene = new PlayerScene(server);
        using var folder = new TempDataDirectory();
        // The 30 seconds of music set the frame count checked below: with no length chosen, the
        // export plays the music once.
        scene.LayOut(inductionSeconds: 5, musicSeconds: 30, recordingSeconds: 1);
        scene.OpenAndStart();

        Assert.True(scene.Click("PlayForm/ExportAudioButton"));
        Assert.True(scene.Host.IsShown(Form));
        Assert.False(scene.Host.IsShown(FormNames.Play));
        Assert.Equal("Calm", scene.Text(Form + "/" + AudioExportFormBuilder.ProgramName));
        Assert.False(string.IsNullOrEmpty(scene.Host.Get<TextInput>(Form + "/" + AudioExportFormBuilder.Folder).Text)); // the music folder
        scene.Host.Get<Dropdown>(Form + "/" + AudioExportFormBuilder.Format).Value = 3; // WAV
        scene.Host.Get<TextInput>(Form + "/" + AudioExportFormBuilder.Folder).Text = folder.Path;
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Start));
        // The host has not been pumped since the click, so Start itself must already have brought
        // up Cancel and the progress bar.
        Assert.True(scene.Host.IsShown(Form + "/" + AudioExportFormBuilder.Cancel));
        Assert.True(scene.Host.IsShown(Form + "/" + AudioExportFormBuilder.Progress));

        var message = Form + "/" + AudioExportFormBuilder.Message;
        // Arguments are evaluated in order, so the second one reads the message after the wait has
        // ended, and a failure reports what the form said last.
        Assert.True(scene.Host.RunUntil(() => scene.Text(message).StartsWith("Saved as", StringComparison.Ordinal), 60), scene.Text(message));
        var file = Path.Join(folder.Path, "Calm.wav");
        Assert.Equal(ExportMessages.Saved(file), scene.Text(message));
        Assert.Equal(30L * 44100, WavLayoutOf(file).Frames);
        Assert.Equal(1f, scene.Host.Get<ProgressBar>(Form + "/" + AudioExportFormBuilder.Progress).Value);
        Assert.False(scene.Host.IsShown(Form + "/" + AudioExportFormBuilder.Cancel));
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.OpenFolder));
        // The headless platform's opener notes the paths it is given; exactly one must be there,
        // the folder typed above.
        Assert.Equal([folder.Path], ((RecordingFolderOpener)scene.Host.Platform.FolderOpener).Opened);

        // A second export never takes the first one's place.
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Start));
        // Waits for the numbered name, because the first export's message begins with the same
        // words and could not be told from the second's.
        Assert.True(scene.Host.RunUntil(() => scene.Text(message).Contains("Calm (2).wav", StringComparison.Ordinal), 60), scene.Text(message));

        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Back));
        Assert.True(scene.Host.IsShown(FormNames.Play));
        // Opening the export form hid the player form but must not have stopped its sound, through
        // two exports and the way back.
        Assert.True(scene.Play.AudioPlaying);
    }

    [Fact]
    public void AFolderThatIsNotAWholePathOrAMissingLayerIsSaidAndNothingIsWritten()
    {
        using var scene = new PlayerScene(server);
        using var folder = new TempDataDirectory();
        scene.LayOut(inductionSeconds: 5, musicSeconds: 30, recordingSeconds: 1);
        scene.OpenAndStart();
        Assert.True(scene.Click("PlayForm/ExportAudioButton"));
        scene.Host.Get<Dropdown>(Form + "/" + AudioExportFormBuilder.Format).Value = 3;
        var input = scene.Host.Get<TextInput>(Form + "/" + AudioExportFormBuilder.Folder);
        var message = Form + "/" + AudioExportFormBuilder.Message;

        input.Text = "relative/folder";
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Start));
        // Read without pumping: a path with no root is turned down in the click, before any layer
        // is looked for.
        Assert.Equal(ExportMessages.FolderNotFull, scene.Text(message));

        input.Text = folder.Path;
        // The recording goes only after the player has opened the program, so the export has to
        // notice the loss itself when it loads the layers.
        File.Delete(scene.File("Recordings/" + PlayerScene.RecordingName(4)));
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Start));
        Assert.True(scene.Host.RunUntil(() => scene.Text(message).StartsWith("Not on this computer", StringComparison.Ordinal), 60), scene.Text(message));
        Assert.Contains("recording 4", scene.Text(message));
        Assert.Empty(Directory.GetFiles(folder.Path));

        // A compressed format needs the encoder the headless app has not got.
        scene.Host.Get<Dropdown>(Form + "/" + AudioExportFormBuilder.Format).Value = 0;
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Start));
        // Recording 4 is still gone, yet the encoder's problem is what shows, and at once: the
        // format is checked before missing layers are reported.
        Assert.Equal(NoRenderEncoder.Instance.Problem, scene.Text(message));
    }

    [Fact]
    public void ACancelledExportSaysSoAndLeavesNoFile()
    {
        using var scene = new PlayerScene(server);
        using var folder = new TempDataDirectory();
        scene.LayOut(inductionSeconds: 5, musicSeconds: 30, recordingSeconds: 1);
        scene.OpenAndStart();
        Assert.True(scene.Click("PlayForm/ExportAudioButton"));
        scene.Host.Get<Dropdown>(Form + "/" + AudioExportFormBuilder.Format).Value = 3;
        // The long render leaves work to be done when Cancel is clicked right after Start; the 30
        // seconds of a natural length might be finished first.
        scene.Host.Get<Dropdown>(Form + "/" + AudioExportFormBuilder.Length).Value = 5; // 90 minutes
        scene.Host.Get<TextInput>(Form + "/" + AudioExportFormBuilder.Folder).Text = folder.Path;
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Start));
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Cancel));

        var message = Form + "/" + AudioExportFormBuilder.Message;
        Assert.True(scene.Host.RunUntil(() => scene.Text(message) == ExportMessages.Cancelled, 60), scene.Text(message));
        Assert.Empty(Directory.GetFiles(folder.Path));
        Assert.True(scene.Host.IsShown(Form + "/" + AudioExportFormBuilder.Start));
    }

    [Fact]
    public void TheEditFormExportsTheProgramItEdits()
    {
        using var scene = new PlayerScene(server);
        // Puts the design straight where the edit form finds it. The changed name then proves that
        // the export form took the design being edited.
        scene.Stat.Design = PlayerScene.Program().ToDesign() with { Name = "Edited" };
        scene.Host.Find(FormNames.Edit)!.SetActive(true);
        Assert.True(scene.Click(FormNames.Edit + "/EditExport"));
        Assert.True(scene.Host.IsShown(Form));
        Assert.False(scene.Host.IsShown(FormNames.Edit));
        Assert.Equal("Edited", scene.Text(Form + "/" + AudioExportFormBuilder.ProgramName));
        // Back returns to the form the export was opened from, here the edit form and in the first
        // test the player.
        Assert.True(scene.Click(Form + "/" + AudioExportFormBuilder.Back));
        Assert.True(scene.Host.IsShown(FormNames.Edit));
    }

    /// <summary>
    /// The cases run in order of precedence: a set variable wins, then the XDG_MUSIC_DIR line of
    /// user-dirs.dirs with $HOME filled in, giving /home/u/Tunes, and last Music under the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/m", null, null, "/m")]
    [InlineData(null, "XDG_MUSIC_DIR=\"$HOME/Tunes\"", null, "/home/u/Tunes")]
    [InlineData(null, null, null, "/home/u/Music")]
    public void TheMusicFolderComesFromTheEnvironmentTheUsersFolderListOrHome(string? variable, string? list, string? config, string folder)
    {
        using var home = new TempDataDirectory();
        // The configuration folder lies in a temporary directory, so the folder list of whoever
        // runs the test cannot change the result.
        var configFolder = config ?? Path.Join(home.Path, ".config");
        // With no list nothing is written, so the last case also covers a folder list that does
        // not exist.
        if (list is not null)
        {
            Directory.CreateDirectory(configFolder);
            File.WriteAllText(Path.Join(configFolder, "user-dirs.dirs"), "# list\n" + list + "\n");
        }
        string? Env(string name) => name switch
        {
            "HOME" => "/home/u",
            "XDG_MUSIC_DIR" => variable,
            "XDG_CONFIG_HOME" => configFolder,
            _ => null,
        };
        Assert.Equal(folder, MusicFolder.Of(Env, LocalFileSystem.Instance));
        Assert.Equal("/home/u/x", MusicFolder.Typed("~/x", Env));
        // A relative path gives null instead of being resolved against the current directory; only
        // a leading ~ is filled in from HOME.
        Assert.Null(MusicFolder.Typed("x/y", Env));
    }

    /// <summary>
    /// A file that Read cannot make out gives null, and Value then throws, which fails the calling
    /// test.
    /// </summary>
    private static Core.Media.WavLayout WavLayoutOf(string path) => Core.Media.WavLayout.Read(File.ReadAllBytes(path))!.Value;
}
