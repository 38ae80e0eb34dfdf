/*
 * Edits a saved program in the full application, first through a scenario file and then with
 * pointer taps. CreateAccount signs a user in, and LayOut writes that user's inbox file and
 * recordings to disk, so it needs the user ID the account received. ScenarioRunner then carries
 * out the edit while a looping tone feeds the virtual microphone, and the test compares the inbox
 * file and the third recording with what was laid out. Finally Tap presses buttons where the
 * renderer drew them, and Shown tells which form is up.
 */
using System.Globalization;
using Solvenna.Core.AppState;
using Solvenna.Core.Automation;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Automation;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The item editor in the real window with the embedded service: the editing scenario (new
/// music, a third affirmation written and recorded again through the microphone, saved in its
/// row), then real taps on the editor's buttons. Screenshots of each step are kept as artifacts.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class EditorWindowTests
{
    [SoundFact]
    public async Task TheEditScenarioRunsInTheWindowAndTheEditorTakesRealTaps()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Shown(host, "LoginForm") && !Shown(host, "LogoWaiting"), 15), "the sign-in form never opened");
            CreateAccount(host);
            var stat = host.Scene.Find("Scripts")!.Get<StatScript>()!;
            LayOut(data.Path, stat.userID!, "Morning", "Evening Calm");
            // Kept to prove later that the third recording was really replaced; the laid-out file
            // exists already, so its presence alone would show nothing.
            var before = File.ReadAllBytes(Path.Combine(data.Path, "Recordings", "eveningcalmAudioRecorder3.wav"));

            // The speaker plays a tone; the virtual microphone listens to the speaker.
            var load = host.Platform.AudioLoader.Load("file://" + Fixtures.LoudTone(), AudioType.Wav);
            // Loading finishes while frames run, and the clip may be taken only once IsDone is
            // true.
            Assert.True(host.RunUntil(() => load.IsDone, 5));
            var speaker = host.Audio.CreatePlayer("TestSpeaker");
            speaker.Clip = load.Clip;
            speaker.Loop = true;
            speaker.Play();
            // Screenshot lines are redirected to the artifacts: the 11 characters of "screenshot "
            // are cut off, the folder is dropped, and only the file name goes to
            // DesktopEnvironment.Screenshot. Other lines pass unchanged.
            var lines = File.ReadAllLines(Path.Combine(DesktopEnvironment.RepositoryRoot, "tests", "scenarios", "edit-program.txt"))
                .Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + DesktopEnvironment.Screenshot(Path.GetFileName(l[11..])) : l);
            using var output = new StringWriter();

            var failed = new ScenarioRunner(new WindowScenarioDriver(host), output).Run(lines);
            speaker.Stop();

            // Run returns the number of failures, and the runner's collected output serves as the
            // message.
            Assert.True(failed == 0, output.ToString());
            Assert.True(File.Exists(DesktopEnvironment.Screenshot("edit-saved.png")));
            Assert.Equal(editControls.SavedMessage, host.Scene.Find("YourInboxForm/downloaderror")!.Get<Label>()!.Text);
            // Items[1] is the second program given to LayOut, Evening Calm. Finding the new music
            // and text there, with the old name and date, shows that the save replaced its row and
            // did not add one.
            var edited = InboxReader.ReadFile(LocalFileSystem.Instance, Path.Combine(data.Path, stat.userID + "inboxsettings.xml")).Items[1];
            Assert.Equal(("Evening Calm", "Deep Ocean", "I rest in a calm and quiet evening.", "01/15/2024 08:05 AM"), (edited.Name, edited.Mtitle, edited.Afft3, edited.Datime));
            var after = File.ReadAllBytes(Path.Combine(data.Path, "Recordings", "eveningcalmAudioRecorder3.wav"));
            Assert.NotEqual(before, after);
            // 44 bytes of WAV header plus 44100 bytes of sound, which is half a second of 16-bit
            // mono at 44.1 kHz. The laid-out recordings also last half a second, so the new one
            // has to be longer.
            Assert.True(after.Length > 44 + 44100, "the new recording holds less than half a second");

            // Real taps: the row's edit button, a changed volume, the editor's back button, then keep editing.
            Tap(host, "InboxObject#2/EditInboxObject1");
            Assert.True(Shown(host, "EditForm"));
            Assert.Equal("Deep Ocean", host.Scene.Find("EditForm/EditMusic/MusicTitle")!.Get<Label>()!.Text);
            Tap(host, "EditForm/EditOptions");
            Assert.True(Shown(host, "OptionsForm"));
            // Set directly, not dragged. It leaves the editor with a change that is not saved, and
            // EditClose is then expected to ask through EditSaveForm.
            host.Scene.Find("OptionsForm/AffirmationVolume")!.Get<Slider>()!.Value = 0.35f;
            Tap(host, "OptionsForm/OptionsHome");
            Assert.True(Shown(host, "EditForm"));
            Tap(host, "EditForm/EditClose");
            Assert.True(Shown(host, "EditSaveForm"));
            Tap(host, "EditSaveForm/KeepEditing");
            Assert.True(Shown(host, "EditForm"));
            Assert.Equal("Evening Calm", host.Scene.Find("EditForm/EditText")!.Get<Label>()!.Text);
            host.RunFor(0.3);
            host.Screenshot(DesktopEnvironment.Screenshot("edit-form-again.png"));
        }
        finally
        {
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Fills in and submits the form through the components, without the pointer. On return the
    /// home form is up and the waiting logo is gone, so userID can be read. The error text in the
    /// failure message is fetched after the wait, and so shows what the form said in the end.
    /// </summary>
    private static void CreateAccount(DesktopHost host)
    {
        Assert.True(host.Scene.Find("LoginForm/OpenCreateAccount")!.Get<Button>()!.Click());
        host.Scene.Find("CreateAccountForm/UserID")!.Get<TextInput>()!.Text = "editor@example.org";
        host.Scene.Find("CreateAccountForm/UserPassword")!.Get<TextInput>()!.Text = "calm-and-steady-7";
        host.Scene.Find("CreateAccountForm/FirstName")!.Get<TextInput>()!.Text = "Ann";
        Assert.True(host.Scene.Find("CreateAccountForm/CreateAccount")!.Get<Button>()!.Click());
        Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 15),
            "the account was not made: " + host.Scene.Find("CreateAccountForm/ErrorText")!.Get<Label>()!.Text);
    }

    // Saved programs on the catalogue's first technique and second track, each with ten
    // recordings of a soft tone and the texts "NAME affirmation N".
    private static void LayOut(string dataDirectory, string userId, params string[] names)
    {
        var items = names.Select(name =>
        {
            // One program as a flat array in schema order, the form FromSchemaOrder takes. The
            // positions written as plain numbers must follow the order of InboxSchema, so a change
            // there has to be repeated here.
            var values = new string[InboxSchema.Count];
            values[InboxSchema.Name] = name;
            (values[1], values[2], values[3], values[4], values[5], values[6]) = ("breath-by-breath.ogg", "audio/inductions/breath-by-breath.ogg",
                "breath-by-breath-preview.ogg", "audio/previews/breath-by-breath-preview.ogg", "Breath by Breath", "1");
            (values[7], values[8], values[9], values[10], values[11], values[12]) = ("evening-drift.ogg", "audio/music/evening-drift.ogg",
                "evening-drift-preview.ogg", "audio/previews/evening-drift-preview.ogg", "Evening Drift", "2");
            (values[13], values[14], values[15]) = ("0.7", "0.8", "0.4");
            // Slots count from 1, hence the minus 1: slot 1 lands on FirstAffirmation itself and
            // slot 10 nine places later. File names and texts fill two separate runs.
            for (var slot = 1; slot <= 10; slot++)
            {
                values[InboxSchema.FirstAffirmation + slot - 1] = RecordingNames.For(name, slot);
                values[InboxSchema.FirstAffirmationText + slot - 1] = name + " affirmation " + slot.ToString(CultureInfo.InvariantCulture);
            }
            (values[36], values[37], values[38], values[39]) = ("Calm and Sleep", "7", "Restful Sleep", "01/15/2024 08:05 AM");
            return InboxItems.FromSchemaOrder(values);
        }).ToArray();
        // The user ID at the front of the file name ties the inbox to the account; the test reads
        // the same path back after the save.
        File.WriteAllText(Path.Combine(dataDirectory, userId + "inboxsettings.xml"), InboxDocument.Text(items));
        var recordings = Directory.CreateDirectory(Path.Combine(dataDirectory, "Recordings")).FullName;
        foreach (var item in items)
        {
            for (var slot = 1; slot <= 10; slot++)
            {
                var samples = new float[22050];
                for (var i = 0; i < samples.Length; i++)
                {
                    // A quiet sine whose pitch rises with the slot: 0.03 radians a sample at 44100
                    // samples a second is about 211 Hz for slot 1 and 2106 Hz for slot 10. The
                    // 22050 samples last half a second.
                    samples[i] = 0.2f * MathF.Sin(i * 0.03f * slot);
                }
                using var file = File.Create(Path.Combine(recordings, item.Recording(slot)));
                WavEncoder.Save(file, new MemoryClip("Recording", samples.Length, 1, 44100, samples));
            }
        }
    }

    /// <summary>
    /// An object that does not exist counts as not shown, so waits can ask about forms before they
    /// are there.
    /// </summary>
    private static bool Shown(DesktopHost host, string path) => ScenePath.Find(host.Scene, path)?.ActiveInHierarchy ?? false;

    // A real click on the button's drawn place: pointer to its centre, press, release.
    private static void Tap(DesktopHost host, string path)
    {
        // Lets frames pass so that a form opened just before is drawn, since the click region
        // comes from the renderer.
        host.RunFor(0.1);
        var button = ScenePath.Find(host.Scene, path)?.Get<Button>() ?? throw new InvalidOperationException("no button " + path);
        // A button without a region was not drawn and cannot be hit, so the test stops with its
        // path instead of clicking at nothing.
        var region = host.Renderer.Hits.Of(button) ?? throw new InvalidOperationException(path + " was not drawn");
        var c = Rects.Centre(region.Rect);
        // The region is in window coordinates and is converted to screen coordinates before the
        // tap.
        host.Tap(TestHosts.OnScreen(c.X, c.Y));
        host.RunFor(0.1);
        host.Xdotool("mousemove", "1279", "1023");
    }
}
