/*
 * Drives the desktop host through a fixed series of inbox operations and prints how long its
 * frames took. Run makes a temporary data directory, an embedded service and a host, creates two
 * accounts, has LayOut write their inbox files, and then plays the rounds. Tap, Until and SignIn
 * move the app between the measured parts, while Trace starts one operation and returns a Step for
 * each update. The waiting helpers and Trace pump the host's frames on the calling thread, so a
 * condition they poll can change while they wait. The steps of the rounds gather in one list,
 * which is grouped and printed after the host and service are gone.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Core.Automation;
using Solvenna.Core.Content;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Sharing;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The UI thread through the long work of a 1000-program inbox, in the window, on the embedded
/// service: a share sent from the player, a new program with ten 30-second recordings saved from
/// the options screen, an export, a received share imported on another account with 1000 programs,
/// and the export imported by merge. Each is started by its button (the tap posted into the app's
/// frame, as a click is) and traced frame by frame until it has ended and the screen is settled:
/// for every frame the app's own work (input and the app's frame: updates and the tasks resumed,
/// <see cref="DesktopHost.LastAppStepMs"/>) and the whole frame (that work, the drawing and the
/// present). Reports the longest of each per operation, and how many frames went over 8 ms.
/// </summary>
public static class UiThreadTrace
{
    /// <summary>
    /// Shared by both accounts: CreateAccount types it once and SignIn types it again in each
    /// round, so the two must use the same value.
    /// </summary>
    private const string Password = "a-long-password";
    /// <summary>
    /// In milliseconds, and compared with a strict greater-than, so a frame of exactly 8 ms is
    /// within it. The report's headings spell the number out as text and don't follow a change
    /// here.
    /// </summary>
    private const double Goal = 8;

    // One traced frame: its app work and whole time (wall clock), the UI thread's own processor
    // time in it (less than the wall time when the thread waited or was descheduled), and the
    // collections that ran in it.
    private sealed record Step(string Operation, int Round, double SinceTapMs, double AppMs, double FrameMs, double CpuMs, int Collections, bool Presented);

    /// <summary>
    /// The C library fills this struct by position, so the seconds must stay first and the
    /// nanoseconds second, each 64 bits wide as on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// ThreadCpuMs joins the two fields into milliseconds: 2 seconds and 500,000 nanoseconds
        /// give 2000 + 0.5 = 2000.5.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// Returns zero on success. ThreadCpuMs turns any other result into 0 ms rather than throwing,
    /// and the clock number it passes follows Linux's numbering.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CLOCK_THREAD_CPUTIME_ID: the calling thread's processor time.
    private static double ThreadCpuMs() => ClockGetTime(3, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : 0;

    /// <summary>
    /// Slow frames are reported but don't change the result, which is 0 whenever the run reaches
    /// its end. An operation that fails or times out throws instead, and then no report is printed.
    /// With zero rounds the set-up still runs and the tables have headings but no rows.
    /// </summary>
    public static int Run(int rounds)
    {
        // The random name gives each run a directory of its own, so accounts and inboxes of
        // another run can't mix in, and the recursive delete at the end removes just this run's
        // files.
        var data = Path.Combine(Path.GetTempPath(), "solvenna-trace-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Taken before the work starts and printed beside the value at the end, so a reader can
        // judge whether other load on the machine stretched the wall-clock times.
        var loadBefore = LoadAverage();
        var config = new AppConfig();
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Solvenna:Server:PasswordIterations"] = "1000" })
            .Build();
        var service = EmbeddedService.Prepare(data, configuration, config, NullLogger.Instance);
        var host = new DesktopHost(data, config, NullLoggerFactory.Instance, service, Stopwatch.StartNew()) { FramePeriod = 0 };
        // Declared outside the try because the report reads it after the finally block has torn
        // the host down.
        var steps = new List<Step>();
        try
        {
            var scene = host.Scene;
            Until(host, () => Shown(host, "LoginForm") && !Shown(host, "LogoWaiting"), 30, "the sign-in form never opened");
            // This wait blocks the thread and runs no frames, unlike Until, so it can't be used
            // for anything that needs the app to advance.
            if (!service.Ready.Wait(TimeSpan.FromSeconds(30)))
            {
                throw new InvalidOperationException("The embedded service never became ready.");
            }
            var stat = scene.Find<StatScript>(ScriptNames.Root)!;
            // CreateAccount starts from the sign-in form and ends signed in, hence the log-out
            // after each account. The ids are kept because they name the inbox files.
            var bobId = CreateAccount(host, stat, "bob@example.org", "Bob");
            Tap(host, "HomeForm/LogOutButton");
            var annId = CreateAccount(host, stat, "ann@example.org", "Ann");
            Tap(host, "HomeForm/LogOutButton");
            // Written while nobody is signed in: the inbox is read ahead at sign-in, so Ann's file
            // has to be in place before the SignIn below.
            LayOut(host, stat, data, annId, bobId);
            // A clean copy of Ann's laid-out inbox. Saving and importing change the live file, and
            // each round puts this copy back so the next starts from the same programs.
            var annInbox = Path.Combine(data, "ann-1000.xml");
            File.Copy(Path.Combine(data, annId + "inboxsettings.xml"), annInbox);
            SignIn(host, "ann@example.org");

            var play = scene.Find<PlayControl>(ScriptNames.Play)!;
            var settings = scene.Find<settingsControl>("Scripts/SettingsScript")!;
            var settingsForm = scene.Find("SettingsForm")!;
            // Until the settings screen gives the controller its message line and bar, stand-ins do.
            settings.settingserrormsg ??= Ui.Text(settingsForm, "settingserrormsg", string.Empty, 0, 300, 480, 90, 22);
            settings.DownloadProgress ??= Ui.Progress(settingsForm, "DownloadProgress", 0, 180).Owner;
            // Reads the label afresh on each call, so Trace can use it both to poll for the end
            // and to quote the latest message on a timeout.
            string SettingsText() => settings.settingserrormsg!.Text;

            for (var round = 0; round < rounds; round++)
            {
                // Share: from the player of the first program, to Bob.
                Tap(host, "HomeForm/OpenInbox");
                Tap(host, "InboxObject#1/PlayInboxObject1");
                Until(host, () => play.AudioPlaying && Shown(host, "PlayForm/SharedButton"), 60, "the program never started");
                Tap(host, "PlayForm/SharedButton");
                // The fields are filled before the trace begins, so the measured frames hold the
                // sending and not the typing.
                scene.Find<TextInput>("ShareOKForm/ShareEmail")!.Text = "bob@example.org";
                scene.Find<TextInput>("ShareOKForm/ShareText")!.Text = "For your evenings " + round;
                steps.AddRange(Trace(host, round, "share", "ShareOKForm/StartShare", () => Shown(host, "ShareSuccessForm"), 60,
                    () => Text(host, "ShareOKForm/shareerror")));
                Tap(host, "ShareSuccessForm/ShareOK");
                Tap(host, "PlayForm/BackForm");
                Tap(host, "PlayForm/BackForm");

                // Save: a new program with ten 30-second recordings, from the options screen.
                Design(host, stat, "Trace " + round);
                // The number on disk before the save; the trace below ends only once the file
                // holds one program more.
                var before = Count(host, annId);
                // The form check comes first because Count reads and parses the whole inbox file.
                // Trace calls this condition after it has recorded a frame, so the reading isn't
                // part of the measured time.
                steps.AddRange(Trace(host, round, "save", "OptionsForm/OptionsSave",
                    () => Shown(host, "YourInboxForm") && Count(host, annId) == before + 1 && string.IsNullOrEmpty(stat.SaveAudioName), 60,
                    () => Text(host, "YourInboxForm/downloaderror")));
                Tap(host, "YourInboxForm/YourInboxHomeButton");

                // Export from the settings screen.
                Tap(host, "HomeForm/Settings");
                settings.ExportOK(true);
                steps.AddRange(Trace(host, round, "export", "ExportOKForm/Question/StartExport",
                    () => SettingsText().Length > 0 && !SettingsText().StartsWith("Please Wait", StringComparison.Ordinal), 120, SettingsText));
                // The trace ends on any message other than the waiting one, a failure included, so
                // the exact text has to be checked afterwards.
                Require(SettingsText() == SharingMessages.ExportUploaded, "the export failed: " + SettingsText());

                // The export imported by merge.
                settings.ImportOK(true);
                steps.AddRange(Trace(host, round, "settings import", "ImportOKForm/Question/ImportMerge",
                    () => SettingsText().Length > 0 && !SettingsText().StartsWith("Please Wait", StringComparison.Ordinal), 120, SettingsText));
                Require(SettingsText() == SharingMessages.InboxImported, "the import failed: " + SettingsText());
                Tap(host, "SettingsForm/" + settingsControl.HomeInstance);
                Tap(host, "HomeForm/LogOutButton");

                // Back to the 1000 laid out, for the next round (Ann is signed out).
                File.Copy(annInbox, Path.Combine(data, annId + "inboxsettings.xml"), overwrite: true);

                // Bob imports the share into his 1000 programs.
                SignIn(host, "bob@example.org");
                // ShareImportForm waits 3 seconds before it fills the rows and asks for the form,
                // so this limit has to stay well above that.
                Until(host, () => Shown(host, "SharedImportForm"), 15, "the received shares never showed");
                // Bob's inbox isn't restored between rounds, so it grows by one each time: 1000
                // programs before the first import, 1001 before the second.
                var bobBefore = Count(host, bobId);
                // Shares imported earlier on this device are left out of the list, so the first
                // row in a later round is not one already taken.
                ScenePath.Find(scene, "SharedInboxObject#1/Checkbox1")!.Get<Toggle>()!.IsOn = true;
                steps.AddRange(Trace(host, round, "share import", "SharedImportForm/ImportInbox",
                    () => Text(host, "SharedImportForm/shareerrormsg") is var t && t.Length > 0 && !t.StartsWith("Please Wait", StringComparison.Ordinal), 60,
                    () => Text(host, "SharedImportForm/shareerrormsg")));
                // The message alone would not show that the program was stored, so the file must
                // also hold exactly one more than before.
                Require(Text(host, "SharedImportForm/shareerrormsg") == SharingMessages.ShareImported && Count(host, bobId) == bobBefore + 1,
                    "the share was not imported: " + Text(host, "SharedImportForm/shareerrormsg"));
                Tap(host, "SharedImportForm/OpenHome");
                Tap(host, "HomeForm/LogOutButton");
                // The next round begins on Ann's home form. By now her file is the restored copy,
                // which this sign-in reads and the line below counts.
                SignIn(host, "ann@example.org");
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: Ann's inbox {Count(host, annId)} programs, Bob's {Count(host, bobId)}"));
            }
        }
        finally
        {
            // Runs after a failed round too. The host goes first because it uses the service, and
            // the directory last because both keep their data in it.
            host.Dispose();
            service.DisposeAsync().AsTask().Wait();
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine(FormattableString.Invariant(
            $"load average at the start {loadBefore}, at the end {LoadAverage()} ({Environment.ProcessorCount} cores); {rounds} rounds"));
        Console.WriteLine("operation        | rounds | frames | app's work p50 / max | whole frame p50 / max | UI thread's processor time a frame max | frames over 8 ms (app / whole / processor)");
        foreach (var group in steps.GroupBy(s => s.Operation))
        {
            // The first round carries one-time costs such as just-in-time compilation, which would
            // otherwise set the maximum for the later rounds as well.
            foreach (var (label, part) in new[] { ("first", group.Where(s => s.Round == 0).ToArray()), ("later", group.Where(s => s.Round > 0).ToArray()) })
            {
                // With a single round the later part is empty, and taking the last element of an
                // empty array would throw.
                if (part.Length == 0)
                {
                    continue;
                }
                // Sorted ascending, so the last element is the maximum and the one at half the
                // length is the median: index 2 of 5, or the upper middle one, index 2, of 4. Each
                // measure is sorted on its own, so the maxima in a row may come from different
                // frames.
                var app = part.Select(s => s.AppMs).Order().ToArray();
                var frame = part.Select(s => s.FrameMs).Order().ToArray();
                var cpu = part.Select(s => s.CpuMs).Order().ToArray();
                Console.WriteLine(FormattableString.Invariant(
                    $"{group.Key,-16} | {label,6} | {frame.Length,6} | {app[app.Length / 2],6:F2} / {app[^1],6:F2} ms | {frame[frame.Length / 2],6:F2} / {frame[^1],6:F2} ms | {cpu[^1],6:F2} ms | {app.Count(a => a > Goal)} / {frame.Count(f => f > Goal)} / {cpu.Count(c => c > Goal)}"));
            }
        }
        Console.WriteLine("frames over 8 ms (operation, round, ms since the tap, app's work, whole frame, UI thread's processor time in it, collections, presented):");
        // Listed in the order traced. A frame over the goal by processor time alone is counted in
        // the table above but not listed here.
        foreach (var s in steps.Where(s => s.AppMs > Goal || s.FrameMs > Goal))
        {
            Console.WriteLine(FormattableString.Invariant($"  {s.Operation}, {s.Round + 1}, {s.SinceTapMs:F0}, {s.AppMs:F2}, {s.FrameMs:F2}, {s.CpuMs:F2}, {s.Collections}, {s.Presented}"));
        }
        return 0;
    }

    // Posts the tap on the button at path into the app's frame and runs frames until done holds
    // and nothing is in flight or waiting, then a few more: every frame from the tap on is traced.
    private static List<Step> Trace(DesktopHost host, int round, string operation, string path, Func<bool> done, double seconds, Func<string> why)
    {
        var button = Find(host, path).Get<Button>() ?? throw new InvalidOperationException(path + " is no button");
        // Clicking here directly would run the handler before the first measured frame; posted,
        // its work falls inside one.
        host.Scheduler.Post(() => button.Click());
        var steps = new List<Step>();
        var watch = new Stopwatch();
        // Serves both the time since the tap, read as a frame ends, and the timeout.
        var end = Stopwatch.StartNew();
        // Counts settled frames in total, not in a row: a frame that finds work again doesn't set
        // it back.
        var after = 0;
        while (after < 10)
        {
            var updates = host.Updates;
            var presented = host.FramesPresented;
            // Collections of older generations count here too, since each of them also collects
            // generation 0.
            var collections = GC.CollectionCount(0);
            // Read before the watch restarts, and again after it has been read, so the clock calls
            // themselves stay out of the frame time.
            var cpu = ThreadCpuMs();
            watch.Restart();
            host.Frame();
            var ms = watch.Elapsed.TotalMilliseconds;
            // A call of Frame that ran no update adds no step, so the frame counts in the report
            // are counts of updates.
            if (host.Updates != updates)
            {
                steps.Add(new Step(operation, round, end.Elapsed.TotalMilliseconds, host.LastAppStepMs, ms, ThreadCpuMs() - cpu,
                    GC.CollectionCount(0) - collections, host.FramesPresented != presented));
            }
            // The visible result can appear while tasks are still running or waiting to resume,
            // and their frames belong to the operation too.
            if (done() && host.Scheduler.InFlight == 0 && !host.Scheduler.HasPosted)
            {
                after++;
            }
            // Also applies during the closing frames. The reason is fetched at this moment, so it
            // quotes what the screen shows now.
            if (end.Elapsed.TotalSeconds > seconds)
            {
                throw new InvalidOperationException(operation + " never ended: " + why());
            }
        }
        return steps;
    }

    // Ann's inbox: one program of the sample content with ten 30-second recordings first, then 999
    // more; Bob's: 1000 programs.
    private static void LayOut(DesktopHost host, StatScript stat, string data, string annId, string bobId)
    {
        var catalogue = stat.LoadCatalogue() ?? throw new InvalidOperationException("No catalogue.");
        // Design chooses by the same rules, so the programs saved in the rounds use the same
        // induction and music as this one.
        var induction = catalogue.Inductions.First(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
        var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
        var recordings = Path.Combine(data, RecordingNames.Folder);
        Directory.CreateDirectory(recordings);
        // One empty text per schema element, filled by position. The bare indexes below depend on
        // the schema's order, so moving or inserting an element there means changing them here.
        var values = InboxSchema.Elements.Select(_ => string.Empty).ToArray();
        values[InboxSchema.Name] = "Calm";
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
            var name = "calmAudioRecorder" + n.ToString(CultureInfo.InvariantCulture) + ".wav";
            using (var file = File.Create(Path.Combine(recordings, name)))
            {
                WavEncoder.Save(file, Take(n));
            }
            // The stored name must match the file just written in the recordings folder. Recording
            // 1 goes to the first affirmation element and recording 10 to the one nine places on.
            values[InboxSchema.FirstAffirmation + n - 1] = name;
            values[InboxSchema.FirstAffirmationText + n - 1] = "I am calm and at ease " + n.ToString(CultureInfo.InvariantCulture) + ".";
        }
        values[InboxSchema.DateTime] = InboxDate.Format(host.Platform.Device.LocalNow);
        var calm = InboxItems.FromSchemaOrder(values);
        // The numbers 1 to 999 with the calm program put in front make 1000, and being first it is
        // the one the rounds open and play.
        File.WriteAllText(Path.Combine(data, annId + "inboxsettings.xml"),
            InboxDocument.Text(Enumerable.Range(1, InboxFrames.Items - 1).Select(InboxFrames.Program).Prepend(calm)), InboxDocument.Encoding);
        // Numbered from 3000 to 3999, clear of the 1 to 999 in Ann's inbox.
        File.WriteAllText(Path.Combine(data, bobId + "inboxsettings.xml"),
            InboxDocument.Text(Enumerable.Range(3000, InboxFrames.Items).Select(InboxFrames.Program)), InboxDocument.Encoding);
    }

    // A 30-second take: a quiet tone whose pitch tells the slot.
    private static MemoryClip Take(int slot)
    {
        const int Rate = 44100;
        // 44,100 samples a second for 30 seconds is 1,323,000 samples in one channel.
        var data = new float[Rate * 30];
        for (var i = 0; i < data.Length; i++)
        {
            // Slot 1 gives 200 + 20 = 220 Hz and slot 10 gives 400 Hz, at a fifth of full scale.
            data[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * (200 + (20 * slot)) / Rate);
        }
        return new MemoryClip("Microphone", data.Length, 1, Rate, data);
    }

    // The options screen with a finished design: the first program's technique and music, ten
    // texts, a take in every recorder, and the name typed.
    private static void Design(DesktopHost host, StatScript stat, string name)
    {
        var catalogue = stat.LoadCatalogue()!;
        var induction = catalogue.Inductions.First(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
        var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
        // Sets the state that choosing on the screens would leave behind, so the trace covers the
        // save alone.
        stat.selectedInductionfilename = induction.File;
        stat.selectedInductionurl = induction.FullAddress;
        stat.selectedInductiontitle = induction.Title;
        stat.selectedInductionid = induction.Id;
        stat.selectedMusicfilename = music.File;
        stat.selectedMusicurl = music.FullAddress;
        stat.selectedMusictitle = music.Title;
        stat.selectedMusicid = music.Id;
        for (var slot = 1; slot <= 10; slot++)
        {
            stat.SetAffirmation(slot, null);
            stat.SetAffirmationText(slot, "I rest and I am well " + slot.ToString(CultureInfo.InvariantCulture) + ".");
            host.Scene.Find<AudioSource>("Audio/AudioRecorder" + slot.ToString(CultureInfo.InvariantCulture))!.Clip = Take(slot);
        }
        // The forms are switched by hand instead of through buttons. The options form has to be
        // active before the save button is pressed.
        host.Scene.Find("YourInboxForm")!.SetActive(false);
        host.Scene.Find("HomeForm")!.SetActive(false);
        host.Scene.Find("OptionsForm")!.SetActive(true);
        host.Scene.Find<TextInput>("OptionsForm/SaveAsName")!.Text = name;
        // One unmeasured frame lets the app take in the switched forms before the trace starts.
        host.Frame();
    }

    /// <summary>
    /// Counts what is stored on disk, not what the scene lists, so it shows whether a save or
    /// import was really written.
    /// </summary>
    private static int Count(DesktopHost host, string userId) =>
        InboxReader.ReadFile(host.Platform.Files, Path.Combine(host.Platform.Device.DataDirectory, userId + "inboxsettings.xml")).Items.Count;

    /// <summary>
    /// Needs the sign-in form on screen and leaves the new account signed in on the home form. The
    /// returned id is the prefix of that user's inbox file name.
    /// </summary>
    private static string CreateAccount(DesktopHost host, StatScript stat, string email, string first)
    {
        Tap(host, "LoginForm/OpenCreateAccount");
        host.Scene.Find<TextInput>("CreateAccountForm/UserID")!.Text = email;
        host.Scene.Find<TextInput>("CreateAccountForm/UserPassword")!.Text = Password;
        host.Scene.Find<TextInput>("CreateAccountForm/FirstName")!.Text = first;
        host.Scene.Find<TextInput>("CreateAccountForm/LastName")!.Text = "Lee";
        Tap(host, "CreateAccountForm/CreateAccount");
        Until(host, () => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 20, "the account was not created: " + Text(host, "CreateAccountForm/ErrorText"));
        return stat.userID ?? throw new InvalidOperationException("No user id.");
    }

    private static void SignIn(DesktopHost host, string email)
    {
        // Waiting here lets callers sign in straight after tapping log-out, without knowing how
        // long the form takes to return.
        Until(host, () => Shown(host, "LoginForm"), 10, "the sign-in form is not shown");
        host.Scene.Find<TextInput>("LoginForm/UserID")!.Text = email;
        host.Scene.Find<TextInput>("LoginForm/UserPassword")!.Text = Password;
        Tap(host, "LoginForm/LoginNow");
        Until(host, () => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 20, "the sign-in failed: " + Text(host, "LoginForm/ErrorText"));
        // The inbox read ahead at sign-in, and the rest of the start-up work, are done.
        host.RunFor(1);
    }

    /// <summary>
    /// For steps that aren't measured. It throws at once if the button is missing or hidden, which
    /// stops a round that has strayed from its path. It runs the host only briefly, so slower
    /// results need an Until afterwards.
    /// </summary>
    private static void Tap(DesktopHost host, string path)
    {
        var found = ScenePath.Find(host.Scene, path);
        if (found?.Get<Button>() is not { } button || !found.ActiveInHierarchy)
        {
            throw new InvalidOperationException("No button shown at " + path);
        }
        host.Scheduler.Post(() => button.Click());
        host.RunFor(0.1);
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs nothing. The
    /// limit is wall-clock time.
    /// </summary>
    private static void Until(DesktopHost host, Func<bool> done, double seconds, string why)
    {
        var end = Stopwatch.StartNew();
        while (!done())
        {
            if (end.Elapsed.TotalSeconds > seconds)
            {
                throw new InvalidOperationException(why);
            }
            host.Frame();
        }
    }

    private static void Require(bool holds, string why)
    {
        if (!holds)
        {
            throw new InvalidOperationException(why);
        }
    }

    /// <summary>
    /// Throws when the object is missing, where Shown and Text below give false and an empty text
    /// so that they can be polled before it exists.
    /// </summary>
    private static SceneObject Find(DesktopHost host, string path) => ScenePath.Find(host.Scene, path) ?? throw new InvalidOperationException("No " + path);

    private static bool Shown(DesktopHost host, string path) => ScenePath.Find(host.Scene, path)?.ActiveInHierarchy ?? false;

    /// <summary>
    /// An empty result may mean no object, no label or no text, which is why the end conditions ask
    /// for a length above zero.
    /// </summary>
    private static string Text(DesktopHost host, string path) => ScenePath.Find(host.Scene, path)?.Get<Label>()?.Text ?? string.Empty;

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages: "0.52 0.58 0.59 3/602 1234"
    /// becomes "0.52 0.58 0.59". Systems without that file report "unknown".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
