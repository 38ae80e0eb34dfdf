using System.Globalization;
using System.Text.Json;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Hosting;

/// <summary>
/// A ten-take session of the headless app killed with SIGKILL after every take: each start
/// continues the unsaved program, and the save at the end has every take, byte for byte as the
/// draft held it when the process died.
/// </summary>
public sealed class DraftCrashTests
{
    private const int SigKill = 9;
    private const string Marker = "expect-file Drafts/guest/draft.json";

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
        }
    }

    private static string[] TakeScript(int slot)
    {
        var n = slot.ToString(CultureInfo.InvariantCulture);
        var steps = OpenDesigner(slot > 1).ToList();
        for (var earlier = 1; earlier < slot; earlier++)
        {
            steps.Add($"expect-shown DesignForm/LibraryDesign/Affirmation{earlier}/Play{earlier}");
        }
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
        var recorded = new byte[11][];
        for (var slot = 1; slot <= 10; slot++)
        {
            var script = data.File($"take{slot}.txt");
            File.WriteAllLines(script, TakeScript(slot));
            using var app = AppProcess.Start(["--headless", "--data-dir", data.Path, "--script", script]);
            Assert.True(app.WaitForLine(Marker, TimeSpan.FromSeconds(90)), $"take {slot} never reached the draft:\n{app.Output}\n{app.Errors}");
            Assert.False(app.HasExited, "the session ended before it could be killed");
            Assert.DoesNotContain("FAIL", app.Output, StringComparison.Ordinal);
            app.Signal(SigKill);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));

            using var draft = JsonDocument.Parse(File.ReadAllText(Path.Combine(drafts, "draft.json")));
            var takes = draft.RootElement.GetProperty("Takes");
            var file = takes[slot - 1].GetProperty("File").GetString()!;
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
            Assert.True(app.ExitCode == 0, app.Output + "\n" + app.Errors);
        }

        for (var slot = 1; slot <= 10; slot++)
        {
            var saved = Path.Combine(data.Path, "Recordings", $"eveningcalmAudioRecorder{slot}.wav");
            Assert.Equal(recorded[slot], File.ReadAllBytes(saved));
        }
        Assert.False(Directory.Exists(drafts), "the draft outlived the save");
    }
}
