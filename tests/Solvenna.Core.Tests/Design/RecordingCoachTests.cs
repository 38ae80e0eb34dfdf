/*
 * Drives the app through a headless host and checks the recording form: trimming, waveform, quiet
 * and loud messages, retakes, count-in, loudness, and the draft written to disk. Each test calls
 * Start to reach the design form, and most call Record, which plays given samples through the fake
 * microphone between two clicks of the record button. Time moves on when a test calls Run or
 * RunUntil, so a test must run the host before it reads something that is saved or loaded with a
 * delay. The crash tests call Start twice on one OfflineApp without closing the first host, so the
 * second finds the files the first left.
 */
using Solvenna.Core.Design;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Design;

/// <summary>The recording coach on the recording form: prepared takes, the waveform, compare, count-in, and the draft that survives a crash.</summary>
public sealed class RecordingCoachTests : IDisposable
{
    private const string Form = "RecordAudioForm";
    private const string RecordButton = Form + "/RecordButton";
    private const string Compare = Form + "/CompareTakes";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own app, while
    /// hosts started within one test share its data folder.
    /// </summary>
    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Gets to the design form without signing in: once the logo is gone, it hides the login form
    /// and shows the choose form directly, then clicks through. Tests that never set a user
    /// therefore find their draft in the guest folder.
    /// </summary>
    private static HeadlessHost OpenDesigner(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 10));
        host.Find("LoginForm")!.SetActive(false);
        host.Find("ChooseForm")!.SetActive(true);
        Assert.True(host.Click("ChooseForm/OpenDesign"));
        return host;
    }

    private HeadlessHost Start() => OpenDesigner(_app.Start());

    /// <summary>
    /// Makes one complete take and returns after the second click has stopped it. The slot counts
    /// only when the form is still closed; with the form open, the take goes to whichever slot it
    /// is showing, so callers move on with RecordNext first. The count-in must be off, since it
    /// holds the microphone back for three seconds while the run time below covers just the
    /// samples.
    /// </summary>
    private static void Record(HeadlessHost host, int slot, float[] heard, string? text = null)
    {
        host.Microphone.Source = heard;
        if (!host.IsShown(Form))
        {
            Assert.True(host.Click($"DesignForm/LibraryDesign/Affirmation{slot}/Record{slot}"));
        }
        if (text is not null)
        {
            host.Get<TextInput>(Form + "/RecordAffirmationTextBox").Text = text;
        }
        Assert.True(host.Click(RecordButton));
        // Samples divided by 44100 gives seconds; the extra 0.1 lets the last samples arrive
        // before the click that stops the take.
        host.Run((heard.Length / 44100.0) + 0.1);
        Assert.True(host.Click(RecordButton));
        host.Run(0.1);
    }

    /// <summary>
    /// Slots are numbered from 1 here, while the draft's Takes array starts at 0, so slot 3 is
    /// Takes[2].
    /// </summary>
    private static AudioSource Recorder(HeadlessHost host, int n) => host.Get<AudioSource>("Audio/AudioRecorder" + n);

    private static string Message(HeadlessHost host) => host.Get<Label>(Form + "/errormessage").Text;

    /// <summary>
    /// Where the draft lies when no user is signed in. A test that sets a user ID has to ask
    /// DraftStore.For for the folder instead.
    /// </summary>
    private static string DraftFolder(OfflineApp app) => Path.Combine(app.Data.Path, DraftStore.Folder, "guest");

    [Fact]
    public void ATakeIsTrimmedToItsSpeechAndItsWaveformShowsTheKeptPart()
    {
        var host = Start();
        var take = new SpeechFixture { NoiseDb = -55 };

        Record(host, 1, take.Samples());

        var clip = Recorder(host, 1).Clip!;
        // The trim keeps the speech plus a fixed lead before it and a tail after it, so the
        // expected length comes from the fixture's speech bounds in samples, turned into seconds,
        // and those two constants.
        var kept = (take.SpeechEnd - take.SpeechStart) / 44100.0 + SpeechTrim.LeadSeconds + SpeechTrim.TailSeconds;
        Assert.InRange(clip.Length, kept - 0.03, kept + 0.03);
        var wave = host.Get<Waveform>(Form + "/RecordWave");
        // A finished take is drawn across nearly the full width, unlike a running one, which grows
        // on a thirty-second scale.
        Assert.True(wave.Filled > RecordPlayControls.WaveColumns * 0.9);
        var total = take.Samples().Length;
        // KeptFrom is a fraction of the whole untrimmed take. The kept part should begin 0.25 s,
        // or 11025 samples, before the speech, with 500 samples (about 11 ms) of slack either way.
        Assert.InRange(wave.KeptFrom, (take.SpeechStart - (0.25 * 44100) - 500) / total, (take.SpeechStart - (0.25 * 44100) + 500) / total);
        Assert.True(wave.KeptTo < 1);
        // The design form's slot shows the take's shape and length.
        Assert.True(host.Click(Form + "/RecordClose"));
        Assert.Equal(RecordPlayControls.TakeLength(clip.Length), host.Get<Label>("DesignForm/LibraryDesign/Affirmation1/Record1/Length").Text);
        Assert.True(host.Get<Waveform>("DesignForm/LibraryDesign/Affirmation1/Record1/Wave").Filled > 50);
    }

    [Fact]
    public void TheWaveformGrowsLeftToRightWhileRecordingAcrossTheThirtySecondWidth()
    {
        var host = Start();
        // Twenty seconds of speech outlast the fifteen seconds the test runs, so the source
        // doesn't run dry before the second reading.
        host.Microphone.Source = new SpeechFixture { LeadSilence = 0.1, SpeechSeconds = 20 }.Samples();
        Assert.True(host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        Assert.True(host.Click(RecordButton));
        var wave = host.Get<Waveform>(Form + "/RecordWave");

        host.Run(7.5);
        var early = wave.Filled;
        host.Run(7.5);

        // The width stands for 30 s, so 7.5 s fills a quarter of the columns and 15 s half of
        // them, give or take two.
        Assert.InRange(early, RecordPlayControls.WaveColumns / 4 - 2, RecordPlayControls.WaveColumns / 4 + 2);
        Assert.InRange(wave.Filled, RecordPlayControls.WaveColumns / 2 - 2, RecordPlayControls.WaveColumns / 2 + 2);
    }

    [Fact]
    public void KeepingTheWholeTakeUndoesTheTrimAndTrimmingAgainRedoesIt()
    {
        var host = Start();
        var take = new SpeechFixture { NoiseDb = -55 };
        Record(host, 2, take.Samples());
        var trimmed = Recorder(host, 2).Clip!.Length;

        // Setting the toggle prepares the slot's take again, so the recorder's clip has to be
        // fetched anew after each change.
        host.Get<Toggle>(Form + "/KeepWholeTake").IsOn = true;
        host.Run(0.1);
        var whole = Recorder(host, 2).Clip!.Length;
        host.Get<Toggle>(Form + "/KeepWholeTake").IsOn = false;
        host.Run(0.1);

        Assert.Equal(take.Samples().Length / 44100.0, whole, 2);
        Assert.Equal(trimmed, Recorder(host, 2).Clip!.Length, 3);
        // Guards against an empty pass: if nothing had been trimmed, the two lengths would agree
        // and the checks above would still hold.
        Assert.True(whole > trimmed + 1);
    }

    /// <summary>
    /// Compares the slot's clip before and after the toggle. The clip must be a new object of the
    /// same length, which shows that noise reduction leaves the trim points alone.
    /// </summary>
    [Fact]
    public void TurningNoiseReductionOnPreparesTheSlotsTakeAgainFromItsOriginal()
    {
        var host = Start();
        Record(host, 1, new SpeechFixture { NoiseDb = -42 }.Samples());
        var plain = Recorder(host, 1).Clip!;

        host.Get<Toggle>(Form + "/NoiseReduction").IsOn = true;
        host.Run(0.1);

        var reduced = Recorder(host, 1).Clip!;
        Assert.NotSame(plain, reduced);
        Assert.Equal(plain.Samples, reduced.Samples);
        // The first 0.2 s, 8820 samples, lie inside the lead kept before the speech, so they hold
        // background noise and no voice. Half the RMS there means a drop of at least 6 dB.
        var lead = (int)(0.2 * 44100);
        Assert.True(Rms(reduced, lead) < Rms(plain, lead) * 0.5);
        Assert.True(TakeSettingsFile.Read(Solvenna.Core.Platform.LocalFileSystem.Instance, _app.Data.Path).NoiseReduction);
    }

    /// <summary>
    /// Root mean square of the first count samples, which the clip must have. Squaring in double
    /// keeps small noise values precise.
    /// </summary>
    private static double Rms(Solvenna.Core.Platform.IAudioClip clip, int count)
    {
        var samples = new float[count];
        clip.GetData(samples, 0);
        return Math.Sqrt(samples.Sum(v => (double)v * v) / count);
    }

    /// <summary>
    /// The second and third rows differ only in overdrive, so the clipping message can't come from
    /// the peak setting alone. Noise at -95 dB stays far below even the quiet row's -40 dB peak. In
    /// all three cases the take still lands in the slot: the message warns and doesn't reject.
    /// </summary>
    [Theory]
    [InlineData(-40.0, 0.0, "Too quiet — move closer")]
    [InlineData(-12.0, 18.0, "Too loud — it clipped")]
    [InlineData(-12.0, 0.0, "")]
    public void TheFormSaysWhenATakeWasTooQuietOrClipped(double peakDb, double overdriveDb, string message)
    {
        var host = Start();

        Record(host, 1, new SpeechFixture { PeakDb = peakDb, OverdriveDb = overdriveDb, NoiseDb = -95 }.Samples());

        Assert.NotNull(Recorder(host, 1).Clip);
        Assert.Equal(message, Message(host));
    }

    /// <summary>
    /// Follows one retake through playing both versions, leaving the slot and returning, and
    /// choosing the previous take. The second fixture has another length and seed, so the two takes
    /// can't be mistaken for each other.
    /// </summary>
    [Fact]
    public void ARetakeKeepsThePreviousTakeBesideItUntilTheUserChooses()
    {
        var host = Start();
        Record(host, 3, new SpeechFixture { SpeechSeconds = 2 }.Samples(), "Three");
        var first = Recorder(host, 3).Clip!;
        Record(host, 3, new SpeechFixture { SpeechSeconds = 3, Seed = 9 }.Samples());

        Assert.True(host.IsShown(Compare));
        var second = Recorder(host, 3).Clip!;
        Assert.NotSame(first, second);
        // Both are playable; the slot's take stays the re-take while the previous one plays.
        Assert.True(host.Click(Compare + "/PlayPreviousTake"));
        // The recorder itself carries the previous clip while that one plays. Code that reads the
        // recorder's clip during this time sees the old take, and the retake is back only once
        // playback has run out.
        Assert.Same(first, Recorder(host, 3).Clip);
        Assert.True(Recorder(host, 3).IsPlaying);
        host.Run(first.Length + 0.1);
        Assert.Same(second, Recorder(host, 3).Clip);
        Assert.True(host.Click(Compare + "/PlayNewTake"));
        Assert.True(Recorder(host, 3).IsPlaying);
        // Moving on and coming back: the choice is still offered.
        Assert.True(host.Click(Form + "/RecordNext"));
        Assert.False(host.IsShown(Compare));
        Assert.True(host.Click(Form + "/RecordBack"));
        Assert.True(host.IsShown(Compare));

        Assert.True(host.Click(Compare + "/KeepPrevious"));

        Assert.False(host.IsShown(Compare));
        Assert.Same(first, Recorder(host, 3).Clip);
        // The draft is written a little after a change, so the test runs the host for 0.6 s before
        // it reads the file.
        host.Run(0.6);
        var draft = new DraftStoreProbe(_app).Read();
        // The draft stores a bare file name, which is joined with the draft folder before it is
        // compared with the clip's own path. A null Previous records that the choice has been
        // made.
        Assert.Equal(TakeFiles.PathOf(first), Path.Combine(DraftFolder(_app), draft.Takes[2]!.File));
        Assert.Null(draft.Takes[2]!.Previous);
    }

    // A crash before the choice: both takes come back and the choice is still offered.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnansweredCompareChoiceComesBackAfterACrash(bool keepPrevious)
    {
        var host = Start();
        Record(host, 3, new SpeechFixture { SpeechSeconds = 2 }.Samples(), "Three");
        // The second host creates clip objects of its own, so the takes are compared by the bytes
        // of their files and not by reference.
        var first = File.ReadAllBytes(TakeFiles.PathOf(Recorder(host, 3).Clip!)!);
        Record(host, 3, new SpeechFixture { SpeechSeconds = 3, Seed = 9 }.Samples());
        Assert.True(host.IsShown(Compare));
        var second = File.ReadAllBytes(TakeFiles.PathOf(Recorder(host, 3).Clip!)!);
        // Gives the draft time to reach the disk, since the next host knows only what is stored
        // there.
        host.Run(0.6);

        var next = Start();
        Assert.True(next.Click("DesignForm/DraftPrompt/ContinueDraft"));
        Assert.True(next.RunUntil(() => Recorder(next, 3).Clip is not null, 5), "the takes never came back");
        // Until the user chooses, the slot comes back with the retake, just as it was before the
        // crash.
        Assert.Equal(second, File.ReadAllBytes(TakeFiles.PathOf(Recorder(next, 3).Clip!)!));
        Assert.True(next.Click("DesignForm/LibraryDesign/Affirmation3/Record3"));
        Assert.True(next.IsShown(Compare));
        Assert.True(next.Click(Compare + (keepPrevious ? "/KeepPrevious" : "/KeepNew")));

        Assert.False(next.IsShown(Compare));
        Assert.Equal(keepPrevious ? first : second, File.ReadAllBytes(TakeFiles.PathOf(Recorder(next, 3).Clip!)!));
        // Choosing after a restore must update the draft too, or the same question would return at
        // the next start.
        next.Run(0.6);
        var draft = new DraftStoreProbe(_app).Read();
        Assert.Equal(TakeFiles.PathOf(Recorder(next, 3).Clip!), Path.Combine(DraftFolder(_app), draft.Takes[2]!.File));
        Assert.Null(draft.Takes[2]!.Previous);
    }

    [Fact]
    public void KeepNewReplacesThePreviousTakeInTheDraftToo()
    {
        var host = Start();
        Record(host, 1, new SpeechFixture { SpeechSeconds = 2 }.Samples(), "One");
        Record(host, 1, new SpeechFixture { SpeechSeconds = 3, Seed = 9 }.Samples());
        var second = Recorder(host, 1).Clip!;

        // Four files are expected after this wait: each of the two takes has its prepared version
        // and its original. After KeepNew, one such pair is left.
        host.Run(0.6);
        // Until the choice the draft keeps the previous take beside the re-take.
        Assert.Equal(4, Directory.GetFiles(DraftFolder(_app), "*.wav").Length);
        Assert.True(host.Click(Compare + "/KeepNew"));
        host.Run(0.6);

        Assert.Same(second, Recorder(host, 1).Clip);
        var draft = new DraftStoreProbe(_app).Read();
        Assert.Equal(TakeFiles.PathOf(second), Path.Combine(DraftFolder(_app), draft.Takes[0]!.File));
        // Only the kept take and its original stay in the folder.
        Assert.Equal(2, Directory.GetFiles(DraftFolder(_app), "*.wav").Length);
    }

    /// <summary>
    /// A take with no speech must leave the slot as it was: the same clip object, no compare
    /// choice, and a message telling the user to record again.
    /// </summary>
    [Fact]
    public void ATakeWithoutSpeechKeepsTheEarlierTake()
    {
        var host = Start();
        Record(host, 1, new SpeechFixture().Samples());
        var good = Recorder(host, 1).Clip;

        // A peak of -200 dB leaves practically nothing but the noise at -50 dB, so there is sound
        // in the take but no speech to find.
        Record(host, 1, new SpeechFixture { PeakDb = -200, NoiseDb = -50 }.Samples());

        Assert.Same(good, Recorder(host, 1).Clip);
        Assert.False(host.IsShown(Compare));
        Assert.Equal("No speech was recorded. Check the microphone and record again.", Message(host));
    }

    [Fact]
    public void TheCountInShowsThreeTwoOneWithATickBeforeTheMicrophoneRecords()
    {
        var host = Start();
        Assert.True(host.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        host.Get<Toggle>(Form + "/CountIn").IsOn = true;

        Assert.True(host.Click(RecordButton));
        var state = host.Get<Label>(Form + "/RecordState");
        var tick = host.Get<AudioSource>("Audio/AudioPreview");
        // The readings fall at 0.02, 1.10, 2.10 and 3.10 s after the click, each shortly after a
        // one-second step: 3, 2, 1, then recording. The microphone must stay off during the count,
        // or the ticks would end up in the take.
        host.Run(0.02);
        Assert.Equal(("3", false, true), (state.Text, host.Microphone.IsRecording(null), tick.IsPlaying));
        host.Run(1.08);
        Assert.Equal("2", state.Text);
        host.Run(1);
        Assert.Equal(("1", false), (state.Text, host.Microphone.IsRecording(null)));
        host.Run(1);

        Assert.True(host.Microphone.IsRecording(null));
        Assert.False(tick.IsPlaying);
        // The setting is kept for the next start.
        Assert.True(TakeSettingsFile.Read(Solvenna.Core.Platform.LocalFileSystem.Instance, _app.Data.Path).CountIn);
    }

    [Fact]
    public void AfterACrashTheNextVisitOffersTheUnsavedProgramAndRestoresItsTakesAndTexts()
    {
        var first = Start();
        Record(first, 1, new SpeechFixture().Samples(), "One");
        // Moves the open form on to slot 2; the next Record would otherwise make a retake of slot
        // 1.
        Assert.True(first.Click(Form + "/RecordNext"));
        Record(first, 2, new SpeechFixture { Seed = 3 }.Samples(), "Two");
        // Changes made on other screens reach the draft too: the music and the volumes.
        var stat = first.Get<Solvenna.Core.AppState.StatScript>("Scripts");
        (stat.selectedMusicid, stat.selectedMusictitle, stat.MusicVolume, stat.AffirmationVolume) = ("m7", "Evening Drift", 0.2f, 0.9f);
        first.Run(0.6);
        // Read before the second host starts, so that these are the bytes as the first host left
        // them.
        var takes = new[] { 1, 2 }.Select(n => File.ReadAllBytes(TakeFiles.PathOf(Recorder(first, n).Clip!)!)).ToArray();

        // The first app is never closed: the next start finds the draft as a crash left it.
        var next = Start();

        Assert.True(next.IsShown("DesignForm/DraftPrompt"));
        Assert.Equal("Continue your unsaved program?", next.Get<Label>("DesignForm/DraftPrompt/Question").Text);
        Assert.True(next.Click("DesignForm/DraftPrompt/ContinueDraft"));
        Assert.False(next.IsShown("DesignForm/DraftPrompt"));
        // The take files are read on a worker while the form says so.
        Assert.Equal(DesignMessages.Restoring, next.Get<Label>("DesignForm/errormessage").Text);
        // Restoring runs on a worker, so the test polls for slot 2's clip, and the message must be
        // empty again by then.
        Assert.True(next.RunUntil(() => Recorder(next, 2).Clip is not null, 5), "the takes never came back");
        Assert.Equal(string.Empty, next.Get<Label>("DesignForm/errormessage").Text);
        Assert.Equal("One", next.Get<TextInput>("DesignForm/LibraryDesign/Affirmation1/Record1/Affirmation1").Text);
        Assert.Equal("Two", next.Get<TextInput>("DesignForm/LibraryDesign/Affirmation2/Record2/Affirmation2").Text);
        var restored = next.Get<Solvenna.Core.AppState.StatScript>("Scripts");
        Assert.Equal(("m7", "Evening Drift", 0.2f, 0.9f), (restored.selectedMusicid, restored.selectedMusictitle, restored.MusicVolume, restored.AffirmationVolume));
        for (var n = 1; n <= 2; n++)
        {
            Assert.Equal(takes[n - 1], File.ReadAllBytes(TakeFiles.PathOf(Recorder(next, n).Clip!)!));
            Assert.True(next.IsShown($"DesignForm/LibraryDesign/Affirmation{n}/Play{n}"));
        }
    }

    /// <summary>
    /// Walks both answers to the confirmation. No must leave the folder on disk and the prompt
    /// usable, and only Yes deletes the folder and closes the prompt with the slot empty.
    /// </summary>
    [Fact]
    public void DiscardingTheUnsavedProgramAsksFirst()
    {
        var first = Start();
        Record(first, 1, new SpeechFixture().Samples(), "One");
        first.Run(0.6);

        var next = Start();
        Assert.True(next.Click("DesignForm/DraftPrompt/DiscardDraft"));
        Assert.True(next.IsShown("DesignForm/DraftPrompt/DraftDiscardConfirm"));
        Assert.True(next.Click("DesignForm/DraftPrompt/DraftDiscardConfirm/DiscardDraftNo"));
        Assert.True(Directory.Exists(DraftFolder(_app)));
        Assert.True(next.Click("DesignForm/DraftPrompt/DiscardDraft"));
        Assert.True(next.Click("DesignForm/DraftPrompt/DraftDiscardConfirm/DiscardDraftYes"));

        Assert.False(next.IsShown("DesignForm/DraftPrompt"));
        Assert.False(Directory.Exists(DraftFolder(_app)));
        Assert.Null(Recorder(next, 1).Clip);
    }

    [Fact]
    public void AFullDiskKeepsTheTakeInTheSlotAndSaysItIsNotOnTheDevice()
    {
        var host = Start();
        // The fault hits only steps whose path contains the draft folder's name, so other files,
        // such as the settings, can still be written.
        host.Files.FailEvery(step => step.Path.Contains(DraftStore.Folder, StringComparison.Ordinal), Solvenna.Core.Platform.FileFault.OutOfSpace);

        Record(host, 1, new SpeechFixture().Samples());

        // The take lives on in memory, so the user can go on working with it although it couldn't
        // be stored.
        Assert.NotNull(Recorder(host, 1).Clip);
        Assert.Equal(DesignMessages.NotKept, Message(host));
        // No half-written take is left under a take's name.
        Assert.Empty(Directory.Exists(DraftFolder(_app)) ? Directory.GetFiles(DraftFolder(_app), "take*.wav") : []);
    }

    [Fact]
    public void AfterASignOutAnotherAccountsNewDesignLeavesTheFirstAccountsDraftAlone()
    {
        var host = Start();
        var stat = host.Get<Solvenna.Core.AppState.StatScript>("Scripts");
        // The user ID decides which draft is used, so it is set before the take is recorded.
        stat.userID = "ann@example.com";
        Record(host, 1, new SpeechFixture().Samples(), "One");
        host.Run(0.6);
        var ann = DraftStore.For(Solvenna.Core.Platform.LocalFileSystem.Instance, _app.Data.Path, "ann@example.com", guest: false);
        Assert.True(ann.Exists);

        // Ann signs out with the take still in memory; Bob signs in and starts a program.
        stat.userID = "bob@example.com";
        Assert.True(host.Click(Form + "/RecordClose"));
        host.Run(0.6);
        var designer = host.Get<RecordPlayControls>("DesignScript");
        // StartNew followed by LoadDesign begins an empty program, which clears the slots. That
        // clearing happens under the second account and must not reach the first account's draft.
        designer.StartNew = true;
        designer.LoadDesign();
        host.Run(0.6);

        Assert.True(ann.Exists);
        // The first account's take was still in memory when the user changed, so this also checks
        // that it isn't written into the second account's draft.
        Assert.False(DraftStore.For(Solvenna.Core.Platform.LocalFileSystem.Instance, _app.Data.Path, "bob@example.com", guest: false).Exists);
        Assert.Null(Recorder(host, 1).Clip);
    }

    /// <summary>
    /// Integrated loudness of the whole clip in LUFS, measured from its samples, so the tests check
    /// the sound itself and not just the setting.
    /// </summary>
    private static double LoudnessOf(Solvenna.Core.Platform.IAudioClip clip)
    {
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        return Loudness.Integrated(samples, clip.Frequency);
    }

    // The loudness choice on the recording form brings every take of the design to the new
    // target at once, and is kept for the next start.
    [Fact]
    public void TheLoudnessChoiceBringsEveryTakeToItsTargetAndIsKept()
    {
        var host = Start();
        var target = host.Get<Dropdown>(Form + "/TargetLoudness");
        // The two fixtures peak 18 dB apart, at -26 and -8, yet both must land within 1 of the
        // default target of -20.
        Record(host, 1, new SpeechFixture { PeakDb = -26 }.Samples(), "One");
        Assert.True(host.Click(Form + "/RecordNext"));
        Assert.Equal("Loudness -20 LUFS", target.CaptionText);
        Record(host, 2, new SpeechFixture { Seed = 3, PeakDb = -8 }.Samples(), "Two");
        Assert.True(host.RunUntil(() => Recorder(host, 2).Clip is not null, 5), Message(host));
        Assert.All(new[] { 1, 2 }, n => Assert.InRange(LoudnessOf(Recorder(host, n).Clip!), -21, -19));

        // Index 2 is the -16 LUFS entry. Changing it prepares both slots again, including slot 1,
        // which the form isn't showing.
        target.Value = 2;
        // Waits until both takes have passed -17, the lower edge of the range checked next; before
        // the change they lay between -21 and -19.
        Assert.True(host.RunUntil(() => new[] { 1, 2 }.All(n => LoudnessOf(Recorder(host, n).Clip!) > -17), 5), "the takes were not brought to the new target");

        Assert.All(new[] { 1, 2 }, n => Assert.InRange(LoudnessOf(Recorder(host, n).Clip!), -17, -15));
        Assert.Equal(-16, TakeSettingsFile.Read(Solvenna.Core.Platform.LocalFileSystem.Instance, _app.Data.Path).TargetLufs);
        var next = Start();
        Assert.True(next.Click("DesignForm/LibraryDesign/Affirmation1/Record1"));
        Assert.Equal("Loudness -16 LUFS", next.Get<Dropdown>(Form + "/TargetLoudness").CaptionText);
    }

    /// <summary>
    /// Checks the rule from user ID to folder: different accounts and the guest get different
    /// folders, and the guest flag counts even when an address is given.
    /// </summary>
    [Fact]
    public void EveryAccountHasItsOwnDraftAndNoAddressReachesAPath()
    {
        var files = Solvenna.Core.Platform.LocalFileSystem.Instance;
        var a = DraftStore.For(files, _app.Data.Path, "ann@example.com", guest: false);
        var b = DraftStore.For(files, _app.Data.Path, "../../bob@example.com", guest: false);
        var guest = DraftStore.For(files, _app.Data.Path, "ann@example.com", guest: true);

        Assert.Equal(3, new[] { a.Directory, b.Directory, guest.Directory }.Distinct().Count());
        // Each folder must be a direct child of the draft folder. If the "../../" in the second ID
        // were used as it stands, the parent would be another directory.
        Assert.All(new[] { a, b, guest }, s => Assert.Equal(Path.Combine(_app.Data.Path, DraftStore.Folder), Path.GetDirectoryName(s.Directory)));
        // A leading space and capital letters make no difference, so one account keeps one draft
        // however its address was typed.
        Assert.Equal(a.Directory, DraftStore.For(files, _app.Data.Path, " ANN@example.com", guest: false).Directory);
    }

    /// <summary>
    /// Reads the guest draft straight from disk, independent of any host. It sees only what has
    /// been saved, so callers run the host for 0.6 s first.
    /// </summary>
    private sealed class DraftStoreProbe(OfflineApp app)
    {
        public RecordingDraft Read() => DraftStore.For(Solvenna.Core.Platform.LocalFileSystem.Instance, app.Data.Path, null, guest: true).Read()!;
    }
}
