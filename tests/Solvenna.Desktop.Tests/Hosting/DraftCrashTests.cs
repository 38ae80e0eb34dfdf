/*
 * Drives the headless app through scripts, kills it with a signal after a recorded take, and
 * checks what the draft folder held and what the next session makes of it. One test builds a guest
 * program over ten killed sessions; the other creates an account with a saved program and kills
 * one edit of it. The script builders return lines that a test writes to a file for the app to
 * run. Sessions share only the data directory, so whatever a later one shows must have come from
 * disk. In both tests the bytes read after a kill are compared with the recordings left by the
 * final save, which must also remove the draft folder.
 */
using System.Globalization;
using System.Text.Json;
using Solvenna.Core.Design;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Hosting;

/// <summary>
/// A ten-take session of the headless app killed with SIGKILL after every take: each start
/// continues the unsaved program, and the save at the end has every take, byte for byte as the
/// draft held it when the process died.
/// </summary>
public sealed class DraftCrashTests
{
    /// <summary>
    /// The signal number of SIGKILL, which a process cannot catch, so the app gets no chance to
    /// flush or tidy up: only what it had already written survives.
    /// </summary>
    private const int SigKill = 9;
    /// <summary>
    /// Serves both as a script step and as the output line the test waits for, so both uses must
    /// keep the same text. Its path is relative to the data directory and must name the same folder
    /// as `drafts` in the test.
    /// </summary>
    private const string Marker = "expect-file Drafts/guest/draft.json";

    /// <summary>
    /// Leads from start-up to the design form as a guest. With `continuing` true the script also
    /// expects the prompt about an unsaved draft and accepts it, so pass true only when an earlier
    /// session left one.
    /// </summary>
    private static IEnumerable<string> OpenDesigner(bool continuing)
    {
        yield return "local-time 2024-03-05 14:07";
        yield return "wait 3";
        yield return "click LoginForm/GuestAccess";
        yield return "click HomeForm/OpenInductions";
        yield return "click InductionButton#1";
        yield return "click PreviewForm/SelectInduction";
        yield return "click ChooseForm/OpenDesign";
        if (continuing)
        {
            yield return "expect-shown DesignForm/DraftPrompt";
            yield return "click DesignForm/DraftPrompt/ContinueDraft";
            // The takes are read back on a worker.
            yield return "wait 1";
        }
    }

    /// <summary>
    /// The script for one killed session. Slot 1 starts a new program; slot 3, for example,
    /// continues the draft, expects Play1 and Play2 to be shown, then records take 3.
    /// </summary>
    private static string[] TakeScript(int slot)
    {
        var n = slot.ToString(CultureInfo.InvariantCulture);
        var steps = OpenDesigner(slot > 1).ToList();
        for (var earlier = 1; earlier < slot; earlier++)
        {
            steps.Add($"expect-shown DesignForm/LibraryDesign/Affirmation{earlier}/Play{earlier}");
        }
        // The first click on RecordButton starts the take and the second ends it. From slot 2 on
        // draft.json already exists, so the one-second wait before the marker is what gives the
        // new take time to reach it.
        steps.AddRange([
            $"click DesignForm/LibraryDesign/Affirmation{n}/Record{n}",
            $"type RecordAudioForm/RecordAffirmationTextBox Affirmation number {n}.",
            "click RecordAudioForm/RecordButton",
            "wait 1.5",
            "click RecordAudioForm/RecordButton",
            "wait 1",
            Marker,
            // The process is killed during this wait.
            "wait 3600",
        ]);
        return [.. steps];
    }

    /// <summary>
    /// Runs after the tenth kill, so it continues the draft, checks that all ten takes and their
    /// texts are back, and only then saves. The name typed here decides the file names the test
    /// looks for under Recordings.
    /// </summary>
    private static string[] SaveScript()
    {
        var steps = OpenDesigner(continuing: true).ToList();
        for (var n = 1; n <= 10; n++)
        {
            steps.Add($"expect-shown DesignForm/LibraryDesign/Affirmation{n}/Play{n}");
            steps.Add($"expect-text DesignForm/LibraryDesign/Affirmation{n}/Record{n}/Affirmation{n} Affirmation number {n}.");
        }
        steps.AddRange([
            "click DesignForm/DesignNext",
            "expect-shown MusicForm",
            "click MusicForm/InductionButton#2",
            "click PreviewForm/SelectInduction",
            "expect-shown OptionsForm",
            "clear OptionsForm/SaveAsName",
            "type OptionsForm/SaveAsName Evening Calm",
            "click OptionsForm/OptionsSave",
            "expect-shown YourInboxForm",
            "expect-text InboxObject#1/AudioName1 Evening Calm",
        ]);
        return [.. steps];
    }

    [Fact]
    public void EveryTakeOfAKilledSessionComesBackAndIsSavedByteForByte()
    {
        using var data = new TempDirectory();
        var drafts = Path.Combine(data.Path, "Drafts", "guest");
        // Indexed by slot number, 1 to 10, so there are eleven entries and entry 0 stays unused.
        var recorded = new byte[11][];
        for (var slot = 1; slot <= 10; slot++)
        {
            var script = data.File($"take{slot}.txt");
            File.WriteAllLines(script, TakeScript(slot));
            using var app = AppProcess.Start(["--headless", "--data-dir", data.Path, "--script", script]);
            Assert.True(app.WaitForLine(Marker, TimeSpan.FromSeconds(90)), $"take {slot} never reached the draft:\n{app.Output}\n{app.Errors}");
            // The script's last wait keeps the process alive. Had it ended by itself, the signal
            // would prove nothing about a crash.
            Assert.False(app.HasExited, "the session ended before it could be killed");
            // A killed process has no useful exit code, so failed steps are looked for in its
            // output instead.
            Assert.DoesNotContain("FAIL", app.Output, StringComparison.Ordinal);
            app.Signal(SigKill);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));

            // Read only after the process has exited, so nothing is still writing to the folder.
            using var draft = JsonDocument.Parse(File.ReadAllText(Path.Combine(drafts, "draft.json")));
            var takes = draft.RootElement.GetProperty("Takes");
            // The JSON arrays count from zero while slots count from one: slot 3 is Takes[2] and
            // Texts[2]. The File value is a name within the drafts folder.
            var file = takes[slot - 1].GetProperty("File").GetString()!;
            // Kept before the next session starts, so a later session that altered an earlier take
            // would show in the final comparison.
            recorded[slot] = File.ReadAllBytes(Path.Combine(drafts, file));
            Assert.Equal($"Affirmation number {slot}.", draft.RootElement.GetProperty("Texts")[slot - 1].GetString());
            // No temporary file of a write cut short stays visible as a take.
            Assert.All(Directory.GetFiles(drafts), f => Assert.DoesNotContain(".tmp", Path.GetFileName(f), StringComparison.Ordinal));
        }

        var save = data.File("save.txt");
        File.WriteAllLines(save, SaveScript());
        using (var app = AppProcess.Start(["--headless", "--data-dir", data.Path, "--script", save]))
        {
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "the save session did not finish");
            // This session runs to its end, so its exit code can tell whether the steps passed;
            // the output is shown if not.
            Assert.True(app.ExitCode == 0, app.Output + "\n" + app.Errors);
        }

        for (var slot = 1; slot <= 10; slot++)
        {
            // The saved name appears in lower case without its space: "Evening Calm" and slot 3
            // give eveningcalmAudioRecorder3.wav.
            var saved = Path.Combine(data.Path, "Recordings", $"eveningcalmAudioRecorder{slot}.wav");
            Assert.Equal(recorded[slot], File.ReadAllBytes(saved));
        }
        Assert.False(Directory.Exists(drafts), "the draft outlived the save");
    }

    /// <summary>
    /// Used both to create the account and to sign in again in the later sessions, so those must
    /// type the same values.
    /// </summary>
    private const string Email = "ann@example.org";
    private const string Password = "correct horse battery";

    /// <summary>
    /// Signs in and opens the program "Sunday" for editing, ending on the design form. The killed
    /// session and the saving one both begin with it, since each is a new process.
    /// </summary>
    private static IEnumerable<string> EditFirstProgram()
    {
        yield return "local-time 2024-03-05 14:07";
        yield return "wait 3";
        // The form offers the address of the last sign-in.
        yield return "clear LoginForm/UserID";
        yield return $"type LoginForm/UserID {Email}";
        yield return $"type LoginForm/UserPassword {Password}";
        yield return "click LoginForm/LoginNow";
        yield return "wait 2";
        yield return "expect-shown HomeForm";
        yield return "click HomeForm/OpenInbox";
        yield return "expect-shown YourInboxForm";
        yield return "wait 1";
        yield return "expect-text InboxObject#1/AudioName1 Sunday";
        yield return "click InboxObject#1/EditInboxObject1";
        yield return "expect-shown EditForm";
        yield return "click EditForm/EditAffirmations";
        yield return "expect-shown DesignForm";
        yield return "wait 1";
    }

    // The account's first program, "Sunday", designed and saved in one session.
    private static IEnumerable<string> SavedProgram()
    {
        // Expects to start on the home form with the account signed in. The record form is opened
        // once, for the first affirmation, and stays open while the loop steps through the rest.
        yield return "click HomeForm/OpenInductions";
        yield return "click InductionButton#1";
        yield return "click PreviewForm/SelectInduction";
        yield return "click ChooseForm/OpenDesign";
        yield return "click DesignForm/LibraryDesign/Affirmation1/Record1";
        for (var n = 1; n <= 10; n++)
        {
            yield return $"type RecordAudioForm/RecordAffirmationTextBox Sunday line {n.ToString(CultureInfo.InvariantCulture)}.";
            yield return "click RecordAudioForm/RecordButton";
            yield return "wait 1.5";
            yield return "click RecordAudioForm/RecordButton";
            yield return "wait 1";
            // Takes 1 to 9 move on to the next affirmation; the tenth closes the form, which
            // returns to the design form.
            yield return n < 10 ? "click RecordAudioForm/RecordNext" : "click RecordAudioForm/RecordClose";
        }
        yield return "expect-shown DesignForm/LibraryDesign/Affirmation10/Play10";
        yield return "click DesignForm/DesignNext";
        yield return "expect-shown MusicForm";
        yield return "click MusicForm/InductionButton#2";
        yield return "click PreviewForm/SelectInduction";
        yield return "expect-shown OptionsForm";
        yield return "clear OptionsForm/SaveAsName";
        yield return "type OptionsForm/SaveAsName Sunday";
        yield return "click OptionsForm/OptionsSave";
        yield return "expect-shown YourInboxForm";
        // The save's write finishes on a worker: the list shows the program a moment later.
        yield return "wait 1";
        yield return "expect-text InboxObject#1/AudioName1 Sunday";
    }

    [Fact]
    public void ATakeOfAKilledEditComesBackAndIsSavedIntoTheEditedProgramByteForByte()
    {
        using var data = new TempDirectory();
        var account = data.File("account.txt");
        File.WriteAllLines(account, [
            "wait 3",
            "click LoginForm/OpenCreateAccount",
            $"type CreateAccountForm/UserID {Email}",
            $"type CreateAccountForm/UserPassword {Password}",
            "type CreateAccountForm/FirstName Ann",
            "click CreateAccountForm/CreateAccount",
            "wait 2",
            "expect-shown HomeForm",
            .. SavedProgram(),
        ]);
        using (var app = AppProcess.Start(["--headless", "--data-dir", data.Path, "--script", account]))
        {
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)), "the account session did not finish");
            Assert.True(app.ExitCode == 0, app.Output + "\n" + app.Errors);
        }
        // The account's inbox file is named by its id.
        var inbox = Directory.GetFiles(data.Path, "*" + InboxStore.FileSuffix).Single();
        // Cutting the suffix off the file name leaves the user id, which is needed to find this
        // account's draft folder.
        var userId = Path.GetFileName(inbox)[..^InboxStore.FileSuffix.Length];
        var drafts = DraftStore.For(LocalFileSystem.Instance, data.Path, userId, guest: false).Directory;
        // Built from the store's own folder and file name, relative to the data directory and with
        // forward slashes. The same string is the script step and the awaited output line.
        var marker = "expect-file " + Path.GetRelativePath(data.Path, Path.Combine(drafts, DraftStore.FileName)).Replace('\\', '/');

        var take = data.File("take.txt");
        File.WriteAllLines(take, [
            .. EditFirstProgram(),
            "expect-shown DesignForm/LibraryDesign/Affirmation3/Play3",
            "click DesignForm/LibraryDesign/Affirmation3/Record3",
            "clear RecordAudioForm/RecordAffirmationTextBox",
            "type RecordAudioForm/RecordAffirmationTextBox A new third line.",
            "click RecordAudioForm/RecordButton",
            "wait 1.5",
            "click RecordAudioForm/RecordButton",
            "wait 1",
            marker,
            // The process is killed during this wait.
            "wait 3600",
        ]);
        byte[] recorded;
        using (var app = AppProcess.Start(["--headless", "--data-dir", data.Path, "--script", take]))
        {
            Assert.True(app.WaitForLine(marker, TimeSpan.FromSeconds(90)), $"the edit's take never reached the draft:\n{app.Output}\n{app.Errors}");
            Assert.DoesNotContain("FAIL", app.Output, StringComparison.Ordinal);
            app.Signal(SigKill);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
            using var draft = JsonDocument.Parse(File.ReadAllText(Path.Combine(drafts, DraftStore.FileName)));
            // The draft must record which program it edits, so that continuing it leads back to
            // that program.
            Assert.Equal("Sunday", draft.RootElement.GetProperty("Edit").GetProperty("Name").GetString());
            recorded = File.ReadAllBytes(Path.Combine(drafts, draft.RootElement.GetProperty("Takes")[2].GetProperty("File").GetString()!));
        }

        var save = data.File("save.txt");
        // Opening the same program again must offer the draft, with the question worded for an
        // edit. Going back from the design form leads to the edit form, where SaveChanges writes
        // the program.
        File.WriteAllLines(save, [
            .. EditFirstProgram(),
            "expect-shown DesignForm/DraftPrompt",
            $"expect-text DesignForm/DraftPrompt/Question {DesignMessages.ContinueEdit}",
            "click DesignForm/DraftPrompt/ContinueDraft",
            "wait 1",
            "expect-text DesignForm/LibraryDesign/Affirmation3/Record3/Affirmation3 A new third line.",
            "click DesignForm/DesignHome",
            "expect-shown EditForm",
            "click EditForm/SaveChanges",
            "wait 1",
            "expect-shown YourInboxForm",
            "expect-text InboxObject#1/AudioName1 Sunday",
        ]);
        using (var app = AppProcess.Start(["--headless", "--data-dir", data.Path, "--script", save]))
        {
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "the save session did not finish");
            Assert.True(app.ExitCode == 0, app.Output + "\n" + app.Errors);
        }
        // The new take must end up under the program's own name for slot 3, so the edit replaces
        // that recording instead of adding a program.
        Assert.Equal(recorded, File.ReadAllBytes(data.File("Recordings/" + RecordingNames.For("Sunday", 3))));
        Assert.False(Directory.Exists(drafts), "the draft outlived the save");
    }
}
