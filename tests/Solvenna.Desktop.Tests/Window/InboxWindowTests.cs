/*
 * Works the inbox forms by pointer and compares the visible rows after each step, once for a
 * signed-in user and once for a guest. SaveFromHome puts a finished design into the state and
 * opens the inbox, which carries out the save; it therefore has to start from the home form. Tap
 * presses a widget where it was drawn, RowNames reads the list from top to bottom, and Shot keeps
 * a picture and checks a button's colour in it.
 */
using Raylib_cs;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The inbox in the real window, driven by real pointer events: programs saved and listed newest
/// first, one deleted after its question, a backup restored, and a guest's unsaved row.
/// Screenshots of each step are kept as artifacts.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class InboxWindowTests
{
    [WindowFact]
    public void AUserSavesProgramsSeesThemNewestFirstDeletesOneAndRestoresABackup()
    {
        using var data = new TempDirectory();
        // Must be written before the host is created: the app finds it at start-up and opens the
        // home form without asking for a sign-in.
        AutoLoginFile.Write(Path.Combine(data.Path, AutoLoginFile.FileName), "ann@example.org", true, "7", "Ann", "Lee");
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 12), "home never opened");

            SaveFromHome(host, "Morning Calm");
            // SaveFromHome presses a button of the home form, so the inbox has to be left first.
            Tap(host, "YourInboxForm/YourInboxHomeButton");
            SaveFromHome(host, "Evening Rest");
            Assert.Equal(["Evening Rest", "Morning Calm"], RowNames(host));
            Shot(host, "inbox-newest-first.png", "InboxObject#1/PlayInboxObject1");

            Tap(host, "InboxObject#2/DeleteInboxObject1");
            Assert.True(Shown(host, "YourInboxForm/DeleteConfirm"));
            Assert.Equal("Do you want to Delete: Morning Calm", host.Scene.Find("YourInboxForm/downloaderror")!.Get<Label>()!.Text);
            Shot(host, "inbox-delete-question.png", "YourInboxForm/DeleteConfirm/DeleteYes");
            Tap(host, "YourInboxForm/DeleteConfirm/DeleteYes");
            Assert.Equal(["Evening Rest"], RowNames(host));
            // Deleting takes away the row but not its recordings, which the program needs again
            // once the backup is restored.
            Assert.True(File.Exists(Path.Combine(data.Path, "Recordings", "morningcalmAudioRecorder1.wav")));

            Tap(host, "YourInboxForm/OpenRestore");
            Assert.True(Shown(host, "RestoreInboxForm"));
            // Counts active children only, so that a row object kept switched off in the container
            // is not taken for a backup.
            var backups = host.Scene.Find("RestoreInboxForm/RestoreScroll/RestoreContent")!.Children.Count(r => r.ActiveSelf);
            Assert.Equal(2, backups);
            // The newest backup is the inbox as it was before the delete.
            Tap(host, "RestoreInboxObject#1/Checkbox1");
            Assert.True(Find(host, "RestoreInboxObject#1/Checkbox1").Get<Toggle>()!.IsOn);
            Shot(host, "inbox-backups.png", "RestoreInboxForm/RestoreFile");
            Tap(host, "RestoreInboxForm/RestoreFile");
            Assert.Equal("Inbox Restore Completed", host.Scene.Find("RestoreInboxForm/problemrestoreerrormsg")!.Get<Label>()!.Text);
            // Still two: the restore itself adds no backup to the list.
            Assert.Equal(2, host.Scene.Find("RestoreInboxForm/RestoreScroll/RestoreContent")!.Children.Count(r => r.ActiveSelf));
            Shot(host, "inbox-restored.png", "RestoreInboxForm/RestoreClose");
            Tap(host, "RestoreInboxForm/RestoreClose");
            Assert.Equal(["Evening Rest", "Morning Calm"], RowNames(host));
            Shot(host, "inbox-after-restore.png", "InboxObject#2/PlayInboxObject1");
        }
    }

    [WindowFact]
    public void AGuestsSaveShowsOneUnsavedRow()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Shown(host, "LoginForm") && !Shown(host, "LogoWaiting"), 12), "the sign-in form never opened");
            Tap(host, "LoginForm/GuestAccess");
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm"), 5));

            SaveFromHome(host, "Guest Calm");

            Assert.Equal(["Guest Calm"], RowNames(host));
            Assert.False(Shown(host, "YourInboxForm/OpenRestore"));
            // A guest's row lives in memory only. No inbox file is written, although the ten
            // recordings are.
            Assert.Empty(Directory.GetFiles(data.Path, "*inboxsettings*.xml"));
            Assert.Equal(10, Directory.GetFiles(Path.Combine(data.Path, "Recordings")).Length);
            Shot(host, "inbox-guest.png", "InboxObject#1/PlayInboxObject1");
        }
    }

    // What the options screen leaves behind when its save is pressed: a finished design and the
    // save request; then the home form's inbox button is pressed with the pointer.
    private static void SaveFromHome(DesktopHost host, string name)
    {
        var stat = host.Scene.Find("Scripts")!.Get<StatScript>()!;
        stat.SaveAudioName = name;
        stat.selectedInductionfilename = "body-scan.ogg";
        stat.selectedMusicfilename = "rain.ogg";
        stat.InductionVolume = 0.7f;
        stat.AffirmationVolume = 0.9f;
        stat.MusicVolume = 0.4f;
        for (var slot = 1; slot <= 10; slot++)
        {
            stat.SetAffirmationText(slot, name + " affirmation " + slot);
            // A tenth of a second at 44100 Hz, with a pitch that rises with the slot.
            var data = new float[4410];
            for (var i = 0; i < data.Length; i++)
            {
                data[i] = 0.3f * MathF.Sin(i * 0.05f * slot);
            }
            // The save takes each affirmation's sound from the clip of its recorder, so all ten
            // must be set before the inbox is opened.
            host.Scene.Find("Audio/AudioRecorder" + slot)!.Get<AudioSource>()!.Clip = new MemoryClip("Microphone", data.Length, 1, 44100, data);
        }
        // Opening the inbox is what acts on this request, so it is set last, and the check at the
        // end shows that it was used up and cannot save a second time.
        stat.SaveNow = true;
        Tap(host, "HomeForm/OpenInbox");
        Assert.True(Shown(host, "YourInboxForm"));
        Assert.False(stat.SaveNow);
    }

    /// <summary>
    /// Throws for an unknown path, where Shown answers false, so a tap on a missing row fails with
    /// its name.
    /// </summary>
    private static SceneObject Find(DesktopHost host, string path) =>
        Solvenna.Core.Automation.ScenePath.Find(host.Scene, path) ?? throw new InvalidOperationException("No " + path);

    private static bool Shown(DesktopHost host, string path) => Solvenna.Core.Automation.ScenePath.Find(host.Scene, path)?.ActiveInHierarchy ?? false;

    // A real click on the object's drawn place: pointer to its centre, press, release.
    private static void Tap(DesktopHost host, string path)
    {
        host.RunFor(0.1);
        var o = Find(host, path);
        // A button is preferred and a toggle is the fallback. The cast gives both sides of the
        // operator a common type.
        var widget = (Component?)o.Get<Button>() ?? o.Get<Toggle>() ?? throw new InvalidOperationException(path + " takes no taps");
        var region = host.Renderer.Hits.Of(widget) ?? throw new InvalidOperationException(path + " was not drawn");
        var c = Rects.Centre(region.Rect);
        host.Tap(TestHosts.OnScreen(c.X, c.Y));
        host.RunFor(0.1);
        // Moves the pointer off the widget, so that a later screenshot shows the button in its
        // normal colour, which Shot relies on.
        host.Xdotool("mousemove", "1279", "1023");
    }

    /// <summary>
    /// Sorted by height, because the order of the children need not be the order on screen. Y grows
    /// upwards, so the highest row comes first.
    /// </summary>
    private static string[] RowNames(DesktopHost host) =>
        host.Scene.Find("YourInboxForm/InboxScroll/InboxContent")!.Children.Where(r => r.ActiveSelf)
            .OrderByDescending(r => r.LocalPosition.Y)
            .Select(r => r.Child("AudioName1")!.Get<TextInput>()!.Text)
            .ToArray();

    // The picture is kept, and the named button is drawn in its own colour where it should be.
    private static void Shot(DesktopHost host, string name, string button)
    {
        host.RunFor(0.3);
        var png = DesktopEnvironment.Screenshot(name);
        host.Screenshot(png);
        Assert.True(File.Exists(png));
        var o = Find(host, button);
        var image = Raylib.LoadImage(png);
        try
        {
            var rect = host.Renderer.Map.ToScreen(o.WorldCentre, o.Size);
            // Six pixels in from the left edge at half height, which hits the button's face and
            // keeps clear of a label in its middle.
            var c = Raylib.GetImageColor(image, (int)(rect.X + 6), (int)(rect.Y + (rect.Height / 2)));
            var expected = o.Get<Button>()!.Color;
            // The three channel differences are added up: 10, 20 and 25 make 55 and pass, while a
            // button that is covered or elsewhere normally goes past 60.
            Assert.InRange(Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B), 0, 60);
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, so they
            // are released even when the colour check fails.
            Raylib.UnloadImage(image);
        }
    }
}
