/*
 * Plays one long scenario through the app's window: accounts are made, a program is shared and
 * imported, and an inbox is exported and brought into a second data directory. The test body
 * chains helpers that find scene objects by path, click where the renderer drew them and type
 * through Xdotool, so each step relies on the screen the previous one left open. Results that take
 * time are polled with RunUntil, whose failure messages often quote the form's own error text.
 * Halfway through, the host is replaced while the embedded service keeps running, which lets the
 * second host reach the same accounts and the uploaded inbox.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Inbox;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Sharing;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// Sharing and transfer in the real window, driven by real pointer and key events, on the
/// embedded service: Ann shares a program from the player with Bob, Bob signs in on the same
/// device, imports it and plays it; Ann exports her inbox, and a fresh data directory signed in
/// as Ann imports it by merge and by replace. Screenshots of each step are kept as artifacts.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ShareWindowTests
{
    /// <summary>
    /// Used by both CreateAccount and SignIn, so an account made by the one can be opened by the
    /// other.
    /// </summary>
    private const string Password = "a-long-password";

    [SoundFact]
    public async Task AProgramSharedAndAnInboxExportedAreImportedElsewhere()
    {
        using var data = new TempDirectory();
        // No using declaration here, because host is assigned again further down and a using
        // variable is read-only; the finally block disposes of whichever host is current.
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            // The form being active is not enough: while LogoWaiting is still shown the app does
            // not count as ready for input.
            Assert.True(host.RunUntil(() => Shown(host, "LoginForm") && !Shown(host, "LogoWaiting"), 15), "the sign-in form never opened");
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            host.RunFor(0.3);

            CreateAccount(host, "bob@example.org", "Bob");
            Tap(host, "HomeForm/LogOutButton");
            CreateAccount(host, "ann@example.org", "Ann");
            // Ann's account is made last so that she is signed in here: LayOutProgram names the
            // inbox file after stat.userID.
            LayOutProgram(host, data, stat, "Calm");

            // Ann plays the program and shares it from the player.
            Tap(host, "HomeForm/OpenInbox");
            Tap(host, "InboxObject#1/PlayInboxObject1");
            var play = host.Scene.Find<PlayControl>(ScriptNames.Play)!;
            // The message argument is evaluated after RunUntil returns, so it quotes the error on
            // the form at the end of the wait. It is evaluated on success too, so the path in it
            // must exist.
            Assert.True(host.RunUntil(() => play.AudioPlaying && Shown(host, "PlayForm/SharedButton"), 60), "the program never started: " + Text(host, "PlayForm/downloaderror"));
            Tap(host, "PlayForm/SharedButton");
            Assert.True(Shown(host, "ShareOKForm"));
            Tap(host, "ShareOKForm/ShareEmail");
            // Typed in mixed case although the account was made in lower case: the share reaching
            // Bob further down shows that case does not matter in the recipient's address.
            host.Xdotool("type", "--delay", "10", "Bob@Example.org");
            Tap(host, "ShareOKForm/ShareText");
            host.Xdotool("type", "--delay", "10", "For your evenings");
            Shot(host, "share-form.png");
            Tap(host, "ShareOKForm/StartShare");
            Assert.True(host.RunUntil(() => Shown(host, "ShareSuccessForm"), 30), "the share was not sent: " + Text(host, "ShareOKForm/shareerror"));
            Shot(host, "share-sent.png");
            Tap(host, "ShareSuccessForm/ShareOK");
            Assert.True(Shown(host, "PlayForm"));
            // Getting back to the inbox takes two taps: the button is still drawn after the first,
            // or the second Tap would throw.
            Tap(host, "PlayForm/BackForm");
            Tap(host, "PlayForm/BackForm");
            Tap(host, "YourInboxForm/YourInboxHomeButton");
            Tap(host, "HomeForm/LogOutButton");

            // Bob signs in, finds the share, imports it and plays it.
            SignIn(host, "bob@example.org");
            Assert.True(host.RunUntil(() => Shown(host, "SharedImportForm"), 10), "the received shares never showed");
            // The match is exact: curly quotes around the name, the sender's first name only, and
            // the note directly after the colon with no space.
            Assert.Equal("Ann Shared the Audio Program \u201CCalm\u201D with you :For your evenings", Text(host, "SharedInboxObject#1/FileName1"));
            Tap(host, "SharedInboxObject#1/Checkbox1");
            Shot(host, "share-received.png");
            Tap(host, "SharedImportForm/ImportInbox");
            Assert.True(host.RunUntil(() => Text(host, "SharedImportForm/shareerrormsg") == SharingMessages.ShareImported, 30),
                "the share was not imported: " + Text(host, "SharedImportForm/shareerrormsg"));
            Shot(host, "share-imported.png");
            Tap(host, "SharedImportForm/OpenHome");
            Tap(host, "HomeForm/OpenInbox");
            // The imported copy carries the sender's full name, "Lee" being the last name
            // CreateAccount types. The name sits in a TextInput, so the Text helper, which reads
            // labels, would return an empty string here.
            Assert.Equal("Calm By Ann Lee", Find(host, "InboxObject#1/AudioName1").Get<TextInput>()!.Text);
            Tap(host, "InboxObject#1/PlayInboxObject1");
            // Also waits for AffirmationsLoaded, so the shared recordings have to arrive and load,
            // not just the audio start.
            Assert.True(host.RunUntil(() => play.AudioPlaying && play.AffirmationsLoaded, 60), "the shared program never started: " + Text(host, "PlayForm/downloaderror"));
            Shot(host, "share-played.png");
            Tap(host, "PlayForm/BackForm");
            Tap(host, "PlayForm/BackForm");
            Tap(host, "YourInboxForm/YourInboxHomeButton");
            Tap(host, "HomeForm/LogOutButton");

            // Ann exports her inbox from the settings screen.
            SignIn(host, "ann@example.org");
            // Kept in a local because stat belongs to the host that is disposed of below; it later
            // checks the second sign-in and names the inbox file.
            var annId = stat.userID!;
            Assert.Equal(SharingMessages.ExportUploaded, Transfer(host, s => s.ExportOK(true), "ExportOKForm/Question/StartExport", "export"));
            // Address and key are read before the host goes, to point the second host at the same
            // service, which runs until the finally block.
            var address = host.Runtime.Config.BaseAddress;
            var key = host.Runtime.Config.AccessKey;
            host.Dispose();

            // A fresh data directory, signed in as Ann, imports it: merged, then put in place.
            using var fresh = new TempDirectory();
            host = new DesktopHost(fresh.Path, new AppConfig { BaseAddress = address, AccessKey = key }, NullLoggerFactory.Instance, null, Stopwatch.StartNew());
            Assert.True(host.RunUntil(() => Shown(host, "LoginForm") && !Shown(host, "LogoWaiting"), 15), "the fresh app never opened");
            host.RunFor(0.3);
            SignIn(host, "ann@example.org");
            // An equal id in an empty data directory shows that it comes from the service and not
            // from local files.
            Assert.Equal(annId, host.Scene.Find<StatScript>(ScriptNames.Root)!.userID);
            Assert.Equal(SharingMessages.InboxImported, Transfer(host, s => s.ImportOK(true), "ImportOKForm/Question/ImportMerge", "import-merge"));
            var inbox = Path.Combine(fresh.Path, annId + "inboxsettings.xml");
            Assert.Equal(["Calm"], InboxReader.ReadFile(host.Platform.Files, inbox).Items.Select(i => i.Name));
            // Ten is the number of recordings LayOutProgram wrote, so the export carried the audio
            // as well as the inbox document.
            Assert.Equal(10, Directory.GetFiles(Path.Combine(fresh.Path, "Recordings")).Length);
            // A merge must leave no backup: the folder may be missing or empty. The && matters,
            // since GetFiles throws on a missing directory.
            Assert.False(Directory.Exists(Path.Combine(fresh.Path, "Backup")) && Directory.GetFiles(Path.Combine(fresh.Path, "Backup")).Length > 0);
            Assert.Equal(SharingMessages.InboxImported, Transfer(host, s => s.ImportOK(true), "ImportOKForm/Question/ImportReplace", "import-replace"));
            Assert.Equal(["Calm"], InboxReader.ReadFile(host.Platform.Files, inbox).Items.Select(i => i.Name));
            // The merge left nothing here, so this one file comes from the replace.
            Assert.Single(Directory.GetFiles(Path.Combine(fresh.Path, "Backup")));
        }
        finally
        {
            // The host goes first, so that it is not left running against a stopped service.
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    // From the home form: the settings screen, the question its button shows, the question's
    // button pressed, and the message the transfer ends with.
    private static string Transfer(DesktopHost host, Action<settingsControl> question, string button, string shot)
    {
        // The settings form can still be open from an earlier transfer, as when the replace
        // follows the merge; the home form's button is needed only when it is not.
        if (!Shown(host, "SettingsForm"))
        {
            Tap(host, "HomeForm/Settings");
        }
        Assert.True(Shown(host, "SettingsForm"));
        var settings = host.Scene.Find<settingsControl>("Scripts/SettingsScript")!;
        // Until the settings screen gives the controller its message line and bar, stand-ins do.
        var form = host.Scene.Find("SettingsForm")!;
        // Only what is missing gets created, so a second transfer on the same host reuses the
        // first one's label and bar.
        settings.settingserrormsg ??= Ui.Text(form, "settingserrormsg", string.Empty, 0, 300, 480, 90, 22);
        settings.DownloadProgress ??= Ui.Progress(form, "DownloadProgress", 0, 180).Owner;
        // The settings screen's export and import buttons call these.
        question(settings);
        Shot(host, shot + "-question.png");
        Tap(host, button);
        // "Please Wait" texts are progress, and anything else that is not empty ends the wait. An
        // error message therefore ends it too, and is returned for the caller's Assert.Equal to
        // reject.
        Assert.True(host.RunUntil(() => settings.settingserrormsg.Text.Length > 0 && !settings.settingserrormsg.Text.StartsWith("Please Wait", StringComparison.Ordinal), 60),
            "the transfer never ended: " + settings.settingserrormsg.Text);
        Shot(host, shot + "-done.png");
        return settings.settingserrormsg.Text;
    }

    /// <summary>
    /// Needs the sign-in form on screen and ends on the home form, signed in to the new account.
    /// </summary>
    private static void CreateAccount(DesktopHost host, string email, string first)
    {
        Tap(host, "LoginForm/OpenCreateAccount");
        // The form keeps what was typed last; a person would select it and type over it.
        foreach (var field in new[] { "UserID", "UserPassword", "FirstName", "LastName" })
        {
            host.Scene.Find<TextInput>("CreateAccountForm/" + field)!.Text = string.Empty;
        }
        Tap(host, "CreateAccountForm/UserID");
        host.Xdotool("type", "--delay", "10", email);
        Tap(host, "CreateAccountForm/UserPassword");
        host.Xdotool("type", "--delay", "10", Password);
        Tap(host, "CreateAccountForm/FirstName");
        host.Xdotool("type", "--delay", "10", first);
        Tap(host, "CreateAccountForm/LastName");
        host.Xdotool("type", "--delay", "10", "Lee");
        Tap(host, "CreateAccountForm/CreateAccount");
        Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 15),
            "the account was not created: " + Text(host, "CreateAccountForm/ErrorText"));
    }

    /// <summary>
    /// The sign-in form is asserted, not waited for, so the caller must already have logged out or
    /// sat through start-up.
    /// </summary>
    private static void SignIn(DesktopHost host, string email)
    {
        Assert.True(Shown(host, "LoginForm"));
        // The form keeps the last address; a person would select it and type over it.
        host.Scene.Find<TextInput>("LoginForm/UserID")!.Text = string.Empty;
        host.Scene.Find<TextInput>("LoginForm/UserPassword")!.Text = string.Empty;
        Tap(host, "LoginForm/UserID");
        host.Xdotool("type", "--delay", "10", email);
        Tap(host, "LoginForm/UserPassword");
        host.Xdotool("type", "--delay", "10", Password);
        Tap(host, "LoginForm/LoginNow");
        Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 15), "the sign-in failed: " + Text(host, "LoginForm/ErrorText"));
    }

    // Ann's saved program: the sample content's technique and track, ten recordings of a tone.
    private static void LayOutProgram(DesktopHost host, TempDirectory data, StatScript stat, string name)
    {
        var catalogue = stat.LoadCatalogue()!;
        // Single throws unless the catalogue holds exactly one .ogg induction; the music below
        // takes the first match of several possible ones.
        var induction = catalogue.Inductions.Single(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
        var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
        Directory.CreateDirectory(data.File("Recordings"));
        // One empty string per schema element, so fields not set below are written empty.
        // FromSchemaOrder goes by position, which makes the bare indices below depend on the order
        // of InboxSchema.Elements.
        var values = InboxSchema.Elements.Select(_ => string.Empty).ToArray();
        values[InboxSchema.Name] = name;
        values[1] = induction.File;
        values[2] = induction.FullAddress;
        values[5] = induction.Title;
        values[6] = induction.Id;
        values[7] = music.File;
        values[8] = music.FullAddress;
        values[11] = music.Title;
        values[12] = music.Id;
        values[InboxSchema.InductionVolume] = "0.6";
        values[InboxSchema.AffirmationVolume] = "0.5";
        values[InboxSchema.MusicVolume] = "0.3";
        for (var n = 1; n <= 10; n++)
        {
            var recording = name.ToLowerInvariant() + "AudioRecorder" + n + ".wav";
            // File.Copy without an overwrite flag throws if the target exists, so a name can be
            // laid out once per data directory.
            File.Copy(Fixtures.Tone("wav"), data.File(Path.Combine("Recordings", recording)));
            // n starts at 1, hence the - 1: recording 1 (calmAudioRecorder1.wav for "Calm") fills
            // FirstAffirmation itself and recording 10 the slot nine further on. The texts run in
            // parallel.
            values[InboxSchema.FirstAffirmation + n - 1] = recording;
            values[InboxSchema.FirstAffirmationText + n - 1] = "I am calm and at ease " + n + ".";
        }
        values[InboxSchema.DateTime] = InboxDate.Format(host.Platform.Device.LocalNow);
        // Overwrites the whole inbox of the signed-in user with this single item.
        File.WriteAllText(data.File(stat.userID + "inboxsettings.xml"), InboxDocument.Text([InboxItems.FromSchemaOrder(values)]));
    }

    private static SceneObject Find(DesktopHost host, string path) =>
        Solvenna.Core.Automation.ScenePath.Find(host.Scene, path) ?? throw new InvalidOperationException("No " + path);

    /// <summary>
    /// A path that does not exist counts as not shown, where Find throws, so this can be polled
    /// before a form is there.
    /// </summary>
    private static bool Shown(DesktopHost host, string path) => Solvenna.Core.Automation.ScenePath.Find(host.Scene, path)?.ActiveInHierarchy ?? false;

    /// <summary>
    /// Throws for a missing object, but gives an empty string for one without a Label.
    /// </summary>
    private static string Text(DesktopHost host, string path) => Find(host, path).Get<Label>()?.Text ?? string.Empty;

    // A real click on the object's drawn place: pointer to its centre, press, release.
    private static void Tap(DesktopHost host, string path)
    {
        // Lets frames run first, because the click position comes from what was last drawn and the
        // previous step may just have opened this form.
        host.RunFor(0.1);
        var o = Find(host, path);
        // Drawn regions are looked up by component, not by scene object, so the tappable one has
        // to be picked first.
        var widget = (Component?)o.Get<Button>() ?? (Component?)o.Get<Toggle>() ?? o.Get<TextInput>() ?? throw new InvalidOperationException(path + " takes no taps");
        var region = host.Renderer.Hits.Of(widget) ?? throw new InvalidOperationException(path + " was not drawn");
        var c = Rects.Centre(region.Rect);
        host.Tap(TestHosts.OnScreen(c.X, c.Y));
        host.RunFor(0.1);
        // Parks the pointer outside the window, so nothing stays hovered in later frames or
        // screenshots.
        host.Xdotool("mousemove", "1279", "1023");
    }

    /// <summary>
    /// Checks only that the picture was written; its content is not compared.
    /// </summary>
    private static void Shot(DesktopHost host, string name)
    {
        host.RunFor(0.3);
        var png = DesktopEnvironment.Screenshot(name);
        host.Screenshot(png);
        Assert.True(File.Exists(png));
    }
}
