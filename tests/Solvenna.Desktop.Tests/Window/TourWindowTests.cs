/*
 * Plays a scripted tour through the real window in two halves, split at a marker line in the
 * script. Between the halves the test writes a finished programme straight into the scene's state,
 * so that the second half has something saved to work with. A wrapping driver passes each command
 * to the window's driver, and at each screenshot it also collects the file and the names of the
 * active forms. At the end these records are compared with the files on disk and with the scene's
 * roots.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Automation;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Automation;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The scripted tour (tests/scenarios/tour.txt) in the real window with the embedded service:
/// every step passes, and every form of the app was on screen for one of its screenshots, which
/// are kept under artifacts/screenshots/.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class TourWindowTests
{
    /// <summary>
    /// Must match a whole line of the script once trimmed; the line itself goes into the second
    /// half.
    /// </summary>
    private const string SavedProgramMark = "# saved program";

    // Roots of the scene that are no forms.
    private static readonly string[] s_notForms = ["Background", "LogoWaiting", ScriptNames.Root, AudioNames.Root];

    [WindowFact]
    public async Task TheTourVisitsEveryFormAndKeepsAScreenshotOfEach()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            var lines = File.ReadAllLines(Path.Combine(DesktopEnvironment.RepositoryRoot, "tests", "scenarios", "tour.txt"));
            // FindIndex gives -1 when the marker is missing, and 0 would leave the first half
            // empty, so both fail the check below.
            var mark = Array.FindIndex(lines, l => l.Trim() == SavedProgramMark);
            Assert.True(mark > 0, "the tour has no line \"" + SavedProgramMark + "\"");
            // One driver serves both halves, so its shots and form names add up over the whole
            // tour.
            var driver = new TourDriver(new WindowScenarioDriver(host));
            using var output = new StringWriter();

            // Run returns the number of failed steps; the text written to output becomes the
            // assertion's message.
            var failed = new ScenarioRunner(driver, output).Run(lines[..mark]);
            Assert.True(failed == 0, output.ToString());
            Assert.True(service!.Ready.IsCompleted);
            // Has to come after the first half has passed and before the second half starts.
            SaveProgram(host);
            failed = new ScenarioRunner(driver, output).Run(lines[mark..]);
            Assert.True(failed == 0, output.ToString());

            foreach (var shot in driver.Shots)
            {
                Assert.True(new FileInfo(shot).Length > 10_000, shot + " is missing or empty");
            }
            // Takes the scene's roots whether active or not, so a form that no screenshot showed
            // is left over and named in the failure.
            var forms = host.Scene.Roots.Select(r => r.Name).Except(s_notForms);
            Assert.Empty(forms.Except(driver.FormsShown));
        }
        finally
        {
            // The window goes first, so the service is still up while the host shuts down.
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    // What the options screen leaves behind when its save is pressed: a finished design of the
    // shipped catalogue with ten recorded affirmations, and the save request.
    private static void SaveProgram(DesktopHost host)
    {
        // The catalogue needs at least one induction and two pieces of music, as the indexes 0 and
        // 1 are used without a check.
        var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
        var catalogue = stat.LoadCatalogue()!;
        var induction = catalogue.Inductions[0];
        var music = catalogue.Music[1];
        stat.SaveAudioName = "Tour Program";
        Take(induction, out stat.selectedInductionid, out stat.selectedInductiontitle, out stat.selectedInductionurl,
            out stat.selectedInductionfilename, out stat.selectedInductionurldemo, out stat.selectedInductionfilenamedemo);
        Take(music, out stat.selectedMusicid, out stat.selectedMusictitle, out stat.selectedMusicurl,
            out stat.selectedMusicfilename, out stat.selectedMusicurldemo, out stat.selectedMusicfilenamedemo);
        (stat.InductionVolume, stat.AffirmationVolume, stat.MusicVolume) = (0.6f, 0.5f, 0.3f);
        // Slots count from 1 to 10, not from 0, for both the texts and the recorder names.
        for (var slot = 1; slot <= 10; slot++)
        {
            stat.SetAffirmationText(slot, "Tour affirmation " + slot);
            // 22050 mono samples at 44100 a second make half a second of sound.
            var samples = new float[22050];
            for (var i = 0; i < samples.Length; i++)
            {
                // Each slot gets its own pitch: the phase grows by 0.04 × slot radians a sample,
                // about 281 Hz for slot 1 and 2807 Hz for slot 10. The peak stays at 0.3 of full
                // scale.
                samples[i] = 0.3f * MathF.Sin(i * 0.04f * slot);
            }
            host.Scene.Find<AudioSource>(AudioNames.Root + "/" + AudioNames.Recorder(slot))!.Clip = new MemoryClip("Microphone", samples.Length, 1, 44100, samples);
        }
        // Set last, so that the request is not raised before the names, volumes and clips are in
        // place.
        stat.SaveNow = true;
    }

    /// <summary>
    /// Fills six fields in one call through out parameters. The order of the tuple must follow the
    /// parameters, since they are nearly all strings and a swap would still compile.
    /// </summary>
    private static void Take(AudioEntry entry, out string? id, out string? title, out string? url, out string? file, out string? demoUrl, out string? demo) =>
        (id, title, url, file, demoUrl, demo) = (entry.Id, entry.Title, entry.FullAddress, entry.File, entry.DemoAddress, entry.Demo);

    /// <summary>The window's driver, with the screenshots kept as artifacts and the forms on screen at each noted.</summary>
    private sealed class TourDriver(IScenarioDriver inner) : IScenarioDriver
    {
        public List<string> Shots { get; } = new();

        public HashSet<string> FormsShown { get; } = new();

        public SceneGraph Scene => inner.Scene;

        public string DataDirectory => inner.DataDirectory;

        public void Advance(double seconds) => inner.Advance(seconds);

        public void HoldBack(double seconds) => inner.HoldBack(seconds);

        public void SetLocalTime(DateTime local) => inner.SetLocalTime(local);

        public void SetAppVersion(string version) => inner.SetAppVersion(version);

        public void Screenshot(string path)
        {
            // Keeps only the file name of the script's path, so two shots with the same name in
            // different folders would share one file.
            var file = DesktopEnvironment.Screenshot(Path.GetFileName(path));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            inner.Screenshot(file);
            Shots.Add(file);
            // Notes root forms that are active at this moment; one that opens and closes between
            // two shots is not recorded.
            foreach (var root in Scene.Roots.Where(r => r.ActiveSelf && !s_notForms.Contains(r.Name)))
            {
                FormsShown.Add(root.Name);
            }
        }
    }
}
