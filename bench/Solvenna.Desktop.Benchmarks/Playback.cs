/*
 * Runs a long playback test across several processes and prints what was heard and what it cost.
 * Run makes the sound files, starts this same program again as the app (and optionally as a busy
 * loop), records both sinks, samples /proc, and then analyses the recordings. App is the child's
 * side: it drives the host to a playing program, prints "playing" on standard output, loops over
 * frames until it reads a line or its time is up, and ends with one summary line. Its diagnostics
 * go to standard error, where their first word decides whether Run prints them.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Media.Envelopes;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// A program plays in the app's window for a chosen time while the speaker's monitor is recorded.
/// The music is one continuous 441 Hz tone (exactly 100 samples a period at 44100 Hz), the
/// technique and the ten recordings are silence, so whatever the sink hears is the tone alone and
/// any dropout or skip shows: the recording is cut into 5 ms windows (a gap is a run of windows far
/// quieter than the tone) and into periods whose phase is measured (a skip is a phase step). The
/// app runs in its own process; its CPU time and resident memory are read from /proc. Optionally a
/// busy loop runs on half the cores beside it. In the same run paplay plays the same tone (as WAV)
/// on a null sink of its own, recorded and analysed the same way: what that reference shows is what
/// the sound server and the recorder themselves add.
/// </summary>
public static class Playback
{
    private const int Rate = ToneRecording.Rate;
    private const double ToneHz = ToneRecording.ToneHz;

    /// <summary>How the player is seen while it plays.</summary>
    public enum Look
    {
        Shown,
        Dimmed,
        /// <summary>
        /// Where the window cannot be minimised, App makes the host believe it is, so the mode
        /// still runs.
        /// </summary>
        Minimised,
    }

    /// <param name="duckingDb">The ducking depth the player is set to (the silent recordings duck the tone).</param>
    /// <param name="sleepFadeSeconds">When above 0, a sleep timer ends the program just before the run's end, fading over this long.</param>
    public static int Run(double minutes, bool load, Look look, float duckingDb = DuckingEnvelope.DefaultDepthDb, double sleepFadeSeconds = 0)
    {
        var seconds = minutes * 60;
        // Everything the run writes goes below this one directory, which the finally block
        // deletes, recordings included.
        var work = Path.Combine(Path.GetTempPath(), "solvenna-playback-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(Path.Combine(data, "Audios"));
        Directory.CreateDirectory(Path.Combine(data, "Recordings"));
        // The child processes are this same program, started with a first argument that chooses
        // the role.
        var self = Path.Combine(AppContext.BaseDirectory, "Solvenna.Desktop.Benchmarks");
        Process? busy = null;
        Process? reference = null;
        string? referenceModule = null;
        try
        {
            // The music outlasts the run, so the program never ends or loops during it.
            Ffmpeg("-f", "lavfi", "-i", Invariant($"sine=frequency={ToneHz}:sample_rate={Rate}:duration={seconds + 120}"), "-ac", "2", "-c:a", "libvorbis", "-q:a", "5", Path.Combine(data, "Audios", "tone.ogg"));
            Ffmpeg("-f", "lavfi", "-i", Invariant($"anullsrc=r={Rate}:cl=stereo"), "-t", "4", "-c:a", "pcm_s16le", Path.Combine(data, "Audios", "silence.wav"));
            for (var n = 1; n <= 10; n++)
            {
                // App assigns these same ten names to the affirmations, so the two lists must
                // change together.
                Ffmpeg("-f", "lavfi", "-i", Invariant($"anullsrc=r={Rate}:cl=mono"), "-t", "2", "-c:a", "pcm_s16le", Path.Combine(data, "Recordings", "benchAudioRecorder" + n + ".wav"));
            }
            Ffmpeg("-f", "lavfi", "-i", Invariant($"sine=frequency={ToneHz}:sample_rate={Rate}:duration={seconds + 60}"), "-ac", "1", "-c:a", "pcm_s16le", Path.Combine(work, "reference.wav"));
            // pactl prints the index of the loaded module, which is kept because unloading needs
            // it.
            referenceModule = Output("pactl", "load-module", "module-null-sink", "sink_name=" + ReferenceSink, "sink_properties=device.description=Solvenna_Reference").Trim();
            if (load)
            {
                // The load is given a minute more than the measured time so that it covers the
                // whole run; the finally block kills it early.
                busy = Start(self, "busy", Invariant($"{seconds + 60}"));
            }
            var recording = Path.Combine(work, "monitor.raw");
            // The order must match App's parameters. For a 10 minute run the app gets a limit of
            // 630 s, so it outlasts the 600 s measured here and normally ends on "quit", and its
            // sleep timer is set to end at 597 s.
            using var app = Start(self, "playback-app", data, Invariant($"{seconds + 30}"), look.ToString(), Invariant($"{duckingDb}"), Invariant($"{sleepFadeSeconds}"), Invariant($"{seconds - 3}"));
            // Filled by the error-stream callback on another thread, hence the lock. Reading that
            // stream as it comes also keeps the app from blocking on a full pipe.
            var lines = new List<string>();
            app.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (lines)
                    {
                        lines.Add(e.Data);
                    }
                }
            };
            app.BeginErrorReadLine();
            string? line;
            // Blocks until the app reports that it plays. Earlier lines are passed on, and null
            // means its output closed first.
            while ((line = app.StandardOutput.ReadLine()) is not null && line != "playing")
            {
                Console.WriteLine("app: " + line);
            }
            if (line is null)
            {
                throw new InvalidOperationException("The app ended before the program played: " + string.Join(" | ", lines));
            }
            // Recording starts only now, so the app's start-up and loading are not mistaken for
            // gaps in the tone.
            using var recorder = ToneRecording.Start(recording);
            var referenceRecording = Path.Combine(work, "reference.raw");
            // A null sink offers what is played on it as a source with ".monitor" added to its
            // name, so this recorder hears paplay alone.
            using var referenceRecorder = ToneRecording.Start(referenceRecording, ReferenceSink + ".monitor");
            reference = Start("paplay", "-d", ReferenceSink, "--volume=20000", Path.Combine(work, "reference.wav"));
            // Two seconds for the recorders and paplay to get going before the CPU and memory
            // baselines are read.
            Thread.Sleep(2000);
            var cpuStart = CpuSeconds(app.Id);
            var threadsStart = ThreadSeconds(app.Id);
            var watch = Stopwatch.StartNew();
            double? rssOneMinute = null;
            double rssStart = Rss(app.Id);
            // One reading a minute; the length of the list also tells which minute is due next.
            var rssByMinute = new List<double>();
            var rssPeak = rssStart;
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(1000);
                if (app.HasExited)
                {
                    throw new InvalidOperationException("The app ended during the run: " + string.Join(" | ", lines));
                }
                var rss = Rss(app.Id);
                rssPeak = Math.Max(rssPeak, rss);
                // The first reading at or after 60 s is the base for the growth figure. A
                // half-minute run leaves it null, and the report shows "-" and NaN.
                if (rssOneMinute is null && watch.Elapsed.TotalSeconds >= 60)
                {
                    rssOneMinute = rss;
                }
                // With no entries the next reading is due at 60 s, with one at 120 s, and so on.
                if (watch.Elapsed.TotalSeconds >= 60 * (rssByMinute.Count + 1))
                {
                    rssByMinute.Add(rss);
                }
            }
            // Share of a single core: 12 CPU seconds over 600 s is 2 %, and a process busy on
            // several cores can pass 100 %.
            var cpu = 100 * (CpuSeconds(app.Id) - cpuStart) / watch.Elapsed.TotalSeconds;
            var threadsEnd = ThreadSeconds(app.Id);
            // Threads with the same name are added together. One that started after the baseline
            // counts from zero, and one that ended before the second reading is missing here
            // although its time is in the process total.
            var busiest = threadsEnd
                .GroupBy(t => t.Value.Name)
                .Select(g => (Name: g.Key, Share: 100 * g.Sum(t => t.Value.Seconds - (threadsStart.TryGetValue(t.Key, out var b) ? b.Seconds : 0)) / watch.Elapsed.TotalSeconds))
                .Where(t => t.Share >= 0.05)
                .OrderByDescending(t => t.Share)
                .Take(8)
                .Select(t => Invariant($"{t.Name} {t.Share:F2} %"));
            var rssEnd = Rss(app.Id);
            // Both recorders stop while the app still plays, so the silence after quitting is not
            // recorded as a gap.
            recorder.Dispose();
            referenceRecorder.Dispose();
            // Any line on its input makes App leave its loop. It then prints its summary, which is
            // the next line read here.
            app.StandardInput.WriteLine("quit");
            var frames = app.StandardOutput.ReadLine();
            // Ten seconds for an orderly exit, after which the app and its children are killed.
            if (!app.WaitForExit(10000))
            {
                app.Kill(entireProcessTree: true);
            }
            // Analysed only after the recorders are disposed, when nothing is being added to the
            // files.
            var result = ToneRecording.Analyse(recording);
            var heard = ToneRecording.Analyse(referenceRecording);
            Console.WriteLine(Invariant($"playback {look}{(load ? ", beside a busy loop on " + (Environment.ProcessorCount / 2) + " cores" : string.Empty)}, {watch.Elapsed.TotalSeconds:F0} s measured, {result.Seconds:F0} s of tone analysed"));
            Console.WriteLine(Invariant($"  CPU {cpu:F2} % of one core ({string.Join(", ", busiest)})"));
            Console.WriteLine(Invariant($"  RSS {rssStart:F1} MB at the start, {rssOneMinute?.ToString("F1", CultureInfo.InvariantCulture) ?? "-"} MB at 1 min, {rssEnd:F1} MB at {watch.Elapsed.TotalMinutes:F1} min (growth after the first minute {(rssOneMinute is { } r ? rssEnd - r : double.NaN):F1} MB, peak {rssPeak:F1} MB)"));
            Console.WriteLine(Invariant($"  gaps over 20 ms {result.Gaps}, shorter dropouts {result.Dropouts}, longest quiet run {result.LongestQuietMs:F1} ms"));
            Console.WriteLine(Invariant($"  RSS each minute: {string.Join(", ", rssByMinute.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))} MB"));
            Console.WriteLine(Invariant($"  phase discontinuities {result.Steps} (largest step {result.LargestStep:F2} samples, first at {result.FirstStepAt:F1} s)"));
            if (result.Events is { Count: > 0 } events)
            {
                Console.WriteLine("  heard: " + string.Join(", ", events));
            }
            Console.WriteLine(Invariant($"  reference (paplay on its own sink, same run): {heard.Seconds:F0} s, gaps over 20 ms {heard.Gaps}, shorter dropouts {heard.Dropouts}, phase discontinuities {heard.Steps} (largest step {heard.LargestStep:F2} samples)"));
            Console.WriteLine("  " + frames);
            lock (lines)
            {
                // App starts its reports on standard error with "memory" or "sound"; a line
                // starting otherwise is not shown here.
                foreach (var memory in lines.Where(l => l.StartsWith("memory", StringComparison.Ordinal) || l.StartsWith("sound", StringComparison.Ordinal)))
                {
                    Console.WriteLine("  " + memory);
                }
            }
            ReportShaping(recording, duckingDb, sleepFadeSeconds);
            return 0;
        }
        finally
        {
            // paplay is stopped before the sink it plays on is unloaded below, and the working
            // directory goes last, once the processes started here for load and reference have
            // ended.
            if (reference is { HasExited: false })
            {
                reference.Kill();
                reference.WaitForExit();
            }
            reference?.Dispose();
            if (referenceModule is not null)
            {
                Output("pactl", "unload-module", referenceModule);
            }
            if (busy is { HasExited: false })
            {
                busy.Kill(entireProcessTree: true);
                busy.WaitForExit();
            }
            busy?.Dispose();
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The app in this process: the program handed to the player as the inbox would, played until told to quit or the time is up.</summary>
    public static int App(string data, double seconds, Look look, float duckingDb, double sleepFadeSeconds, double sleepEndsAfter)
    {
        using var host = new DesktopHost(data, new AppConfig { BaseAddress = "http://127.0.0.1:9", AccessKey = "key" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew());
        var scene = host.Scene;
        var clock = Stopwatch.StartNew();
        // The scene only advances through host.Frame, so frames are run until the login form shows
        // and the logo is gone. After 30 s the set-up goes on regardless.
        while (!(scene.Find(FormNames.Login)!.ActiveInHierarchy && !scene.Find("LogoWaiting")!.ActiveInHierarchy) && clock.Elapsed.TotalSeconds < 30)
        {
            host.Frame();
        }
        // Switching the forms by hand goes straight to the player without signing in.
        scene.Find(FormNames.Play)!.SetActive(true);
        scene.Find(FormNames.Login)!.SetActive(false);
        var play = scene.Find<PlayControl>(ScriptNames.Play)!;
        // All the flags are cleared together, so the wait on AudioPlaying below can end only when
        // this program has started.
        play.MusicLoaded = play.InductionLoaded = play.AffirmationsLoaded = play.AudioPlaying = play.LoadAudio = false;
        play.SaveAudioName = "Bench";
        play.selectedInductionurl = "http://127.0.0.1:9/silence.wav";
        // The two file names are those Run created under Audios in the data directory.
        play.selectedInductionfilename = "silence.wav";
        play.selectedMusicurl = "http://127.0.0.1:9/tone.ogg";
        play.selectedMusicfilename = "tone.ogg";
        play.InductionVolume = 0.6f;
        play.AffirmationVolume = 0.5f;
        play.MusicVolume = 0.3f;
        (play.Affirmation1, play.Affirmation2, play.Affirmation3, play.Affirmation4, play.Affirmation5) =
            ("benchAudioRecorder1.wav", "benchAudioRecorder2.wav", "benchAudioRecorder3.wav", "benchAudioRecorder4.wav", "benchAudioRecorder5.wav");
        (play.Affirmation6, play.Affirmation7, play.Affirmation8, play.Affirmation9, play.Affirmation10) =
            ("benchAudioRecorder6.wav", "benchAudioRecorder7.wav", "benchAudioRecorder8.wav", "benchAudioRecorder9.wav", "benchAudioRecorder10.wav");
        play.Affirmationtext1 = "I am calm and at ease.";
        play.PlayInboxObject();
        // The 90 s count from the start of the clock, so time spent waiting for the login form is
        // part of them.
        while (!play.AudioPlaying && clock.Elapsed.TotalSeconds < 90)
        {
            host.Frame();
        }
        // Returning before "playing" is printed closes the output, which Run takes as a failed
        // start and reports with this message.
        if (!play.AudioPlaying)
        {
            Console.Error.WriteLine("the program never started");
            return 1;
        }
        // The setter takes a share of the slider's range, not decibels: a depth equal to
        // DuckingSliderMaxDb is passed as 1. It is called only if the depth differs from the one
        // in force.
        if (duckingDb != play.DuckingDepthDb)
        {
            play.SetDuckingDepth(duckingDb / PlayControl.DuckingSliderMaxDb);
        }
        if (look == Look.Dimmed)
        {
            play.Dimscreentouch(true);
        }
        else if (look == Look.Minimised)
        {
            Raylib.MinimizeWindow();
            // Minimising is a request to the window manager, so some frames are run before the
            // window is asked for its state.
            for (var i = 0; i < 30; i++)
            {
                host.Frame();
            }
            if (!Raylib.IsWindowMinimized())
            {
                // Without a window manager (bare Xvfb) nothing minimises the window: the host is told.
                Console.Error.WriteLine("the window could not be minimised; the host is told it is");
                host.Minimised = () => true;
            }
        }
        // Set by the reader task and polled by the frame loop through Volatile.Read, so the loop
        // does not keep using an old value. ReadLine also returns when the input closes, so the
        // loop ends if the parent goes away.
        var quit = false;
        _ = Task.Run(() =>
        {
            Console.In.ReadLine();
            quit = true;
        });
        // Settled first: the counts are of the measured part.
        var settled = clock.Elapsed.TotalSeconds + 12;
        // Twelve seconds of ordinary frames pass before anything is counted; holding the dim timer
        // at zero keeps the player from dimming by itself meanwhile.
        while (clock.Elapsed.TotalSeconds < settled)
        {
            play.DimTimer = 0;
            host.Frame();
        }
        DeviceProbe.Attach();
        // Lists this process's threads with a negative nice value, which the kernel schedules
        // ahead of ordinary ones.
        var raised = Directory.EnumerateDirectories("/proc/self/task")
            .Select(d => (Name: File.ReadAllText(Path.Combine(d, "comm")).Trim(), Nice: Solvenna.Desktop.Audio.SoundPriority.NiceOf(int.Parse(Path.GetFileName(d), CultureInfo.InvariantCulture))))
            .Where(t => t.Nice < 0)
            .Select(t => Invariant($"{t.Name} ({t.Nice})"));
        Console.Error.WriteLine("sound: threads ahead of the rest: " + string.Join(", ", raised) + (host.Audio.SoundRaised ? string.Empty : " (the sound's priority could not be raised)"));
        if (Environment.GetEnvironmentVariable("SOLVENNA_BENCH_DEVICE_STALL_MS") is { } stall)
        {
            // A stall of the device's thread made on purpose every 5 s (how much the buffer rides out).
            DeviceProbe.StallEvery(5, int.Parse(stall, CultureInfo.InvariantCulture));
        }
        // Run waits for exactly this word before it starts recording.
        Console.WriteLine("playing");
        // The host's counters also cover the start-up and settling, so their values here are the
        // base for the differences reported later.
        var collections = GC.CollectionCount(0);
        var made = host.Heap.Made;
        var presented = host.FramesPresented;
        var updates = host.Updates;
        var from = clock.Elapsed.TotalSeconds;
        var end = from + seconds;
        // Starting at the present moment makes the first memory report come at minute 0, and the
        // next ones 60 s apart.
        var nextMemory = from;
        // Indexed by what a frame did: 0 for nothing, 1 for an app update without a present, 2 for
        // a present.
        var frameBytes = new long[3];
        var frameCounts = new long[3];
        // A using variable may be null, so without the setting there is nothing to dispose and no
        // listener adds its own cost.
        using var samples = Environment.GetEnvironmentVariable("SOLVENNA_BENCH_ALLOCATIONS") == "1" ? new AllocationSamples() : null;
        // The timer runs for the fade plus 2 s and has to finish at sleepEndsAfter. With 597 and a
        // 30 s fade it starts 565 s in, plays on until 567 and fades until 597. Infinity means it
        // is never started.
        var sleepAt = sleepFadeSeconds > 0 ? from + sleepEndsAfter - sleepFadeSeconds - 2 : double.PositiveInfinity;
        while (!Volatile.Read(ref quit) && clock.Elapsed.TotalSeconds < end && !host.ShouldClose)
        {
            if (clock.Elapsed.TotalSeconds >= sleepAt)
            {
                // The timer's end in the run: 2 s more of playing, then its fade.
                sleepAt = double.PositiveInfinity;
                play.RunSleepTimer(TimeSpan.FromSeconds(sleepFadeSeconds + 2), TimeSpan.FromSeconds(sleepFadeSeconds));
            }
            if (clock.Elapsed.TotalSeconds >= nextMemory)
            {
                // Where the resident memory is: the managed heap's share against the rest (native).
                nextMemory += 60;
                Console.Error.WriteLine(Invariant($"memory at {(clock.Elapsed.TotalSeconds - from) / 60:F0} min: {Memory.Describe()}"));
                if (samples is not null)
                {
                    Console.Error.WriteLine("memory: allocation samples by type: " + samples.Top(15));
                }
            }
            if (look != Look.Dimmed)
            {
                // Someone looks at the player (or it is minimised before it dims): it does not dim by itself.
                play.DimTimer = 0;
            }
            // This counter belongs to the calling thread, so what the audio or other threads
            // allocate during the frame is not included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var shown = host.FramesPresented;
            var ran = host.Updates;
            host.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The present is tested first, so a frame that both updated and presented counts as
            // presented only.
            var kind = host.FramesPresented != shown ? 2 : host.Updates != ran ? 1 : 0;
            frameBytes[kind] += allocated;
            frameCounts[kind]++;
            // Collections of older generations raise this count as well, so comparing generation 0
            // notices every kind. Several within one frame give a single report, on the latest.
            if (GC.CollectionCount(0) != collections)
            {
                // Each collection, by whom and how long the runtime was paused for it: set beside the device's waits.
                collections = GC.CollectionCount(0);
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                // If the host's own count moved since the last report, the host made the
                // collection; otherwise the runtime did.
                var here = host.Heap.Made != made ? Invariant($"made after the frame (collect {host.Heap.Last.CollectMs:F2} ms, trim {host.Heap.Last.TrimMs:F2} ms)") : "made by the runtime";
                made = host.Heap.Made;
                Console.Error.WriteLine(Invariant($"sound: collection at {clock.Elapsed.TotalSeconds - from:F1} s, generation {info.Generation}, pause {info.PauseDurations[0].TotalMilliseconds:F2} ms, {here}"));
            }
        }
        // The probe is described before it is detached, and this comes before the closing reports
        // so that they are not part of what it measured.
        Console.Error.WriteLine("sound: " + DeviceProbe.Describe());
        DeviceProbe.Detach();
        Console.Error.WriteLine(Invariant($"memory: young-generation collections made after frames {host.Heap.Made}, the longest with its trim {host.Heap.LongestMs:F2} ms"));
        // The divisor is at least 1 because a kind of frame may not have occurred, as when nothing
        // is presented while minimised. The averages are whole bytes.
        Console.Error.WriteLine(Invariant($"memory: allocated on the window's thread a frame: presented {frameBytes[2] / Math.Max(1, frameCounts[2])} B ({frameCounts[2]}), app frame only {frameBytes[1] / Math.Max(1, frameCounts[1])} B ({frameCounts[1]}), nothing run {frameBytes[0] / Math.Max(1, frameCounts[0])} B ({frameCounts[0]})"));
        var span = clock.Elapsed.TotalSeconds - from;
        // Run reads this as the one line after "quit", so nothing else may go to standard output
        // after "playing". For example, 36000 frames over 600 s print as 60.00.
        Console.WriteLine(Invariant($"frames presented {(host.FramesPresented - presented) / span:F2} a second, app frames {(host.Updates - updates) / span:F2} a second, program still playing: {play.AudioPlaying}"));
        return 0;
    }

    // The ducking's depth and click measure, and the sleep timer's fade curve, from the recording.
    private static void ReportShaping(string recording, float duckingDb, double sleepFadeSeconds)
    {
        var samples = ToneLevels.Read(recording);
        var levels = ToneLevels.WindowDb(samples);
        // Ducking is measured over the whole recording unless there is a sleep fade. It then stops
        // at the window where the fade starts, because the falling level would otherwise be taken
        // for ducking.
        var until = levels.Length;
        PlaybackShaping.Fade? fade = null;
        // 350 windows for 7 s makes 20 ms a window, so the 5 used without ducking span 0.1 s.
        if (sleepFadeSeconds > 0)
        {
            // With ducking on, the loudest window of a whole cycle of the schedule (7 s) is one between affirmations.
            fade = PlaybackShaping.MeasureFade(levels, sleepFadeSeconds, duckingDb > 0 ? 350 : 5);
            until = fade.StartWindow;
        }
        var d = PlaybackShaping.MeasureDucking(samples, levels, until);
        Console.WriteLine(Invariant($"  ducking set to {duckingDb:F1} dB: {d.Changes} changes heard, depth {d.DepthDb:F2} dB (from {d.DepthMinDb:F2} to {d.DepthMaxDb:F2}), largest step around a change {d.StepRatio:F3} of the tone's own ({d.OwnStep:F5})"));
        if (fade is not null)
        {
            // The largest distance from the expected curve in either direction, so a fade that is
            // too loud and one that is too quiet count alike.
            var worst = fade.Points.Max(p => Math.Abs(p.HeardDb - p.ExpectedDb));
            Console.WriteLine(Invariant($"  sleep fade set to {sleepFadeSeconds:F0} s, fitted {fade.FittedSeconds:F1} s; heard / curve at each tenth (dB): {string.Join(", ", fade.Points.Select(p => $"{p.At:F1}: {p.HeardDb:F1} / {p.ExpectedDb:F1}"))}; largest difference {worst:F2} dB"));
        }
    }

    /// <summary>Spins on half the cores for <paramref name="seconds"/>.</summary>
    public static int Busy(double seconds)
    {
        // One deadline in Stopwatch ticks is shared by the threads, so they stop together however
        // late each one started.
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // Half the cores, rounded down but at least one: 8 cores give 4 threads and a single core
        // gives 1.
        var threads = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount / 2)).Select(_ => new Thread(() =>
        {
            var x = 0UL;
            while (Stopwatch.GetTimestamp() < end)
            {
                x = (x * 6364136223846793005) + 1442695040888963407;
            }
            // Using the result keeps the compiler from dropping the arithmetic in the loop.
            GC.KeepAlive(x);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return 0;
    }

    /// <summary>
    /// Runs ffmpeg to its end and throws with its error text on a non-zero exit code, so a missing
    /// sound file stops the run at once. Only errors are logged, and existing files are overwritten
    /// without a question.
    /// </summary>
    private static void Ffmpeg(params string[] args)
    {
        using var p = Start("ffmpeg", new[] { "-v", "error", "-y" }.Concat(args).ToArray());
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + p.StandardError.ReadToEnd());
        }
    }

    /// <summary>
    /// Names the null sink when it is loaded, when paplay plays on it and, with ".monitor" added,
    /// when it is recorded.
    /// </summary>
    private const string ReferenceSink = "solvenna_bench_reference";

    private static string Output(string file, params string[] args)
    {
        using var p = Start(file, args);
        // Read to the end before waiting, since a child whose output pipe is full would never
        // exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>
    /// Each argument is passed separately, so paths with spaces need no quoting. Redirecting the
    /// three streams requires UseShellExecute to be off, and the caller owns the returned process.
    /// </summary>
    private static Process Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start)!;
    }

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself contain spaces or parentheses, so
        // splitting starts after the last closing one. Index 0 is then the state, and 11 and 12
        // are the user and system time.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Taken as 100 ticks a second, so 1250 ticks are 12.5 s.
        return ticks / 100.0;
    }

    // Each thread's name and CPU seconds, by thread id.
    private static Dictionary<int, (string Name, double Seconds)> ThreadSeconds(int pid)
    {
        var result = new Dictionary<int, (string, double)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                // Has the same layout as the process's stat file, but its times are those of this
                // one thread.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks / 100.0);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return result;
    }

    /// <summary>
    /// Finds the resident size in the status file, which gives kB, and returns MB: 204800 kB gives
    /// 200. NaN means there was no such line, as for a process that has ended but has not been
    /// collected by its parent.
    /// </summary>
    private static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// Formats with a decimal point whatever the system's language, which matters because ffmpeg
    /// and the child processes get numbers made here as arguments.
    /// </summary>
    private static string Invariant(FormattableString s) => FormattableString.Invariant(s);
}
