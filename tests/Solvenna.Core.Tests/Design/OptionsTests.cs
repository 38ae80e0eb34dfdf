/*
 * Checks the options screen through the headless host: what LoadOptions fills in for a new, an
 * edited or a guest's program, where the buttons lead, and how previews, sliders and sound toggles
 * drive the audio sources. The constructor installs a fake inbox, shows the form and loads it
 * once; tests that need another state change Stat or the device's clock and call LoadOptions
 * again. Saving is judged by the fake's call list and the values left in Stat. The playback tests
 * watch the ten recorders over virtual time through Starts.
 */
using Solvenna.Core.Design;
using Solvenna.Core.Hosting;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Design;

/// <summary>The options screen: the offered name, the guest's note, the save hand-over, leaving, the preview mix and the volumes.</summary>
public sealed class OptionsTests : IDisposable
{
    private const string Form = "OptionsForm";

    private readonly DesignApp _app = new();

    public OptionsTests()
    {
        // The save button looks the inbox up when the form first shows.
        _app.Fake("YourInboxScript");
        _app.Show(Form);
        _app.Options.LoadOptions();
    }

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    private TextInput Name => Host.Get<TextInput>(Form + "/SaveAsName");

    private string OptionsError => Host.Get<Label>(Form + "/OptionsError").Text;

    /// <summary>
    /// AudioPreview plays the technique and AudioPreview2 the music; the affirmations have no
    /// source of their own here but sound from the ten recorders.
    /// </summary>
    private AudioSource Source(string name) => Host.Get<AudioSource>("Audio/" + name);

    /// <summary>
    /// The offered name is the set's name followed by the device's local time on a 12-hour clock,
    /// so 14:07 on 5 March 2024 reads 03-05-24 02-07PM. An empty and a null set name both fall back
    /// to Custom Design.
    /// </summary>
    [Theory]
    [InlineData("Calm Mind", "Calm Mind 03-05-24 02-07PM")]
    [InlineData("", "Custom Design 03-05-24 02-07PM")]
    [InlineData(null, "Custom Design 03-05-24 02-07PM")]
    public void ANewProgramIsOfferedItsSetsNameAndTheTime(string? subCategory, string name)
    {
        Host.Device.SetLocalTime(new DateTime(2024, 3, 5, 14, 7, 0));
        _app.Stat.selectedSubCategoryname = subCategory;

        // The constructor has already loaded the form once, so it must load again to take up the
        // new clock and set name.
        _app.Options.LoadOptions();

        Assert.Equal(name, Name.Text);
        Assert.True(Host.IsShown(Form + "/OptionsBack"));
        Assert.True(Host.IsShown(Form + "/OptionsSave"));
        // Compared by reference: for a new program the home button must lead to the HomeForm
        // object itself, whereas for an edit it leads to the editor.
        Assert.Same(Host.Find("HomeForm"), Host.Get<OptionControls>(Form + "/OptionsHome").Openform);
    }

    /// <summary>
    /// A name already changed in this edit wins; an empty NewSaveAudioName falls back to the name
    /// the program was saved under.
    /// </summary>
    [Theory]
    [InlineData("Renamed", "Renamed")]
    [InlineData("", "Saved Name")]
    public void AnEditShowsTheProgramsNameAndVolumesAndReturnsToTheEditor(string newName, string shown)
    {
        var stat = _app.Stat;
        (stat.EditNow, stat.SaveAudioName, stat.NewSaveAudioName) = (true, "Saved Name", newName);
        (stat.InductionVolume, stat.AffirmationVolume, stat.MusicVolume) = (0.2f, 0.9f, 0.4f);

        _app.Options.LoadOptions();

        Assert.Equal(shown, Name.Text);
        Assert.Equal((0.2f, 0.9f, 0.4f), (Slider("InductionVolume").Value, Slider("AffirmationVolume").Value, Slider("MusicVolume").Value));
        Assert.False(Host.IsShown(Form + "/OptionsBack"));
        Assert.False(Host.IsShown(Form + "/OptionsSave"));

        Name.Text = "Edited";
        Slider("MusicVolume").Value = 0.7f;
        Assert.True(Host.Click(Form + "/OptionsHome"));

        Assert.True(Host.IsShown("EditForm"));
        Assert.Equal(("Edited", 0.7f), (stat.NewSaveAudioName, stat.MusicVolume));
        // The typed name is held apart in NewSaveAudioName, so leaving the screen does not yet
        // rename the program.
        Assert.Equal("Saved Name", stat.SaveAudioName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuestIsToldThatSavingNeedsAnAccountAndOfferedSignIn(bool guest)
    {
        _app.Stat.guestaccess = guest;

        _app.Options.LoadOptions();

        Assert.Equal(guest ? "Note: You are signed in as Guest, To Save Your Audios, Please Register and Log in." : "", OptionsError);
        Assert.Equal(guest, Host.IsShown(Form + "/LoginButton"));
        // Only the guest has a sign-in button to press, so the way to the sign-in form is followed
        // for that row alone.
        if (guest)
        {
            Assert.True(Host.Click(Form + "/LoginButton"));
            Assert.True(Host.IsShown("LoginForm"));
            Assert.True(_app.Stat.LoginOptions);
        }
    }

    /// <summary>
    /// Only the empty string is refused. A single space passes and is stored as it stands,
    /// untrimmed.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(" ", true)]
    [InlineData("Evening", true)]
    public void SavingRefusesOnlyAnEmptyNameAndHandsTheProgramToTheInbox(string name, bool saved)
    {
        Name.Text = name;
        Slider("InductionVolume").Value = 0.25f;

        Assert.True(Host.Click(Form + "/OptionsSave"));

        Assert.Equal(saved ? "" : "Error: Save As Needed...", Host.Get<Label>(Form + "/ErrorMsg").Text);
        Assert.Equal(!saved, Host.IsShown(Form));
        Assert.Equal(saved, Host.IsShown("YourInboxForm"));
        // The fake notes SaveNow as it is at the moment of the call, so the word saving proves
        // that the flag was set before the inbox was loaded, not after.
        Assert.Equal(saved ? new[] { "LoadInbox saving" } : [], _app.Calls);
        if (saved)
        {
            Assert.Equal(name, _app.Stat.SaveAudioName);
            // Only the technique slider was moved; 0.5 and 0.3 are where the other two stand for a
            // new program, and they are handed over as well.
            Assert.Equal((0.25f, 0.5f, 0.3f), (_app.Stat.InductionVolume, _app.Stat.AffirmationVolume, _app.Stat.MusicVolume));
        }
        else
        {
            Assert.False(_app.Stat.SaveNow);
        }
    }

    [Fact]
    public void LeavingANewProgramForHomeTakesTwoPresses()
    {
        Assert.True(Host.Click(Form + "/OptionsHome"));
        Assert.Equal("Your Work will be lost if you continue. Press button one more time to continue.", OptionsError);
        Assert.True(Host.IsShown(Form));

        Assert.True(Host.Click(Form + "/OptionsHome"));

        Assert.True(Host.IsShown("HomeForm"));
        Assert.False(Host.IsShown(Form));
    }

    [Fact]
    public void BackAndTheBackKeyReturnToThePreviewAtOnce()
    {
        // One press is enough: unlike home, this way out shows no warning first.
        Assert.True(Host.Click(Form + "/OptionsBack"));
        Assert.True(Host.IsShown("PreviewForm"));
        _app.Show(Form);

        Host.HoldBack(0.1);

        Assert.True(Host.IsShown("PreviewForm"));
        Assert.False(Host.IsShown(Form));
    }

    [Fact]
    public void TheAffirmationPreviewPlaysTheTenRecordingsInTurnWithThreeSecondsBetween()
    {
        for (var n = 1; n <= 10; n++)
        {
            _app.Recorder(n).Clip = DesignApp.Tone(1);
        }

        Assert.True(Host.Click(Form + "/AffirmationPreview/PlayAudioButton"));
        // Twelve starts go two past the tenth, which covers the return to slot 1. With about 4
        // seconds from one start to the next, the twelfth comes some 44 seconds in, inside the 60
        // allowed.
        var starts = Starts(12, 60);

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 1, 2 }, starts.Select(s => s.Slot));
        for (var i = 1; i < starts.Count; i++)
        {
            // One second of recording, then the gap (and a fixed step or two to see it end).
            Assert.InRange(starts[i].Time - starts[i - 1].Time - 1, 3.0, 3.1);
        }
        Assert.True(Host.IsShown(Form + "/AffirmationPreview/StopAudioButton"));

        Assert.True(Host.Click(Form + "/AffirmationPreview/StopAudioButton"));
        // The recording that sounds plays to its end; no other follows.
        Host.Run(1.1);
        // Starts counts a recorder that is already playing, so the 1.1 seconds before it must
        // outlast the 1-second clip. Six seconds then cover the 3-second gap twice, enough for a
        // sequence still running to show itself.
        Assert.Empty(Starts(1, 6));
        Assert.True(Host.IsShown(Form + "/AffirmationPreview/PlayAudioButton"));
    }

    [Fact]
    public void ARecordingFileWithoutSoundIsSkippedWithItsNumber()
    {
        _app.Recorder(1).Clip = DesignApp.Tone(1);
        _app.Recorder(3).Clip = DesignApp.Tone(1);
        Directory.CreateDirectory(_app.Data.File(RecordingNames.Folder));
        // Forty bytes are fewer than the 44 of the WAV header the app writes, so the file exists
        // but has no samples to play.
        File.WriteAllBytes(_app.Data.File(RecordingNames.Folder + "/quietAudioRecorder2.wav"), new byte[40]);
        // Slot 2 has no clip, only this file name, so the preview has to turn to the file to learn
        // that it is silent.
        _app.Stat.Affirmation2 = "quietAudioRecorder2.wav";

        Assert.True(Host.Click(Form + "/AffirmationPreview/PlayAudioButton"));
        // The watch ends at the second start, before the empty slots 4 to 10 get their turn, so
        // the message read below is the one for slot 2.
        var starts = Starts(2, 10);

        Assert.Equal(new[] { 1, 3 }, starts.Select(s => s.Slot));
        Assert.Equal("Recording 2 holds no sound and was skipped.", OptionsError);
    }

    [Fact]
    public void TheTechniquePreviewStopsTheAffirmationsAndTheMusicPlaysWithEither()
    {
        for (var n = 1; n <= 10; n++)
        {
            _app.Recorder(n).Clip = DesignApp.Tone(2);
        }
        // Both demos are put in the Demo folder beforehand, because this app runs without a
        // service to fetch them from.
        _app.Stat.selectedInductionfilenamedemo = CachedDemo("calm-demo.wav");
        _app.Stat.selectedMusicfilenamedemo = CachedDemo("ocean-demo.wav");
        Assert.True(Host.Click(Form + "/AffirmationPreview/PlayAudioButton"));
        Assert.True(Host.Click(Form + "/MusicPreview/PlayAudioButton"));
        Assert.True(Host.RunUntil(() => Source("AudioPreview2").IsPlaying, 2));
        // The music has started and recorder 1 still sounds, so music does not displace the
        // affirmations.
        Assert.True(_app.Recorder(1).IsPlaying);

        Assert.True(Host.Click(Form + "/InductionPreview/PlayAudioButton"));
        Assert.True(Host.RunUntil(() => Source("AudioPreview").IsPlaying, 2));

        // The technique silences the affirmations, while the music checked next plays on beneath
        // it.
        Assert.False(_app.Recorder(1).IsPlaying);
        Assert.True(Source("AudioPreview2").IsPlaying);
        Assert.True(Host.IsShown(Form + "/AffirmationPreview/PlayAudioButton"));
        // Six seconds are longer than a 2-second clip and the 3-second gap together, so a sequence
        // that had only paused would start a recorder in this time.
        Assert.Empty(Starts(1, 6));
    }

    [Fact]
    public void TheAffirmationSliderMovesAllTenRecordingsAndTheOthersTheirOwnSource()
    {
        Slider("AffirmationVolume").Value = 0.2f;
        Slider("InductionVolume").Value = 0.9f;
        Slider("MusicVolume").Value = 0.4f;

        for (var n = 1; n <= 10; n++)
        {
            // Exact equality holds because the slider's value reaches each recorder unscaled.
            Assert.Equal(0.2f, _app.Recorder(n).Volume);
        }
        Assert.Equal((0.9f, 0.4f), (Source("AudioPreview").Volume, Source("AudioPreview2").Volume));
    }

    [Fact]
    public void ASoundToggleSetsTheSoundOneAtATime()
    {
        var chime = Host.Get<Toggle>(Form + "/Sounds/SoundChime");
        var bell = Host.Get<Toggle>(Form + "/Sounds/SoundBell");
        var sound = Host.Get<AudioSource>(Form + "/AudioSound");

        // Setting IsOn acts as the press: the toggle's own clip is placed on the shared AudioSound
        // source and starts to play.
        chime.IsOn = true;
        Assert.Same(Host.Get<AudioSource>(Form + "/ChimeSound").Clip, sound.Clip);
        Assert.True(sound.IsPlaying);
        bell.IsOn = true;
        Assert.Same(Host.Get<AudioSource>(Form + "/BellSound").Clip, sound.Clip);
        Assert.False(chime.IsOn);
        // Switching off the one that is on leaves no sound chosen; the clip becomes null and does
        // not fall back to the chime.
        bell.IsOn = false;

        Assert.Null(sound.Clip);
    }

    private Slider Slider(string name) => Host.Get<Slider>(Form + "/" + name);

    /// <summary>
    /// Saves a 3-second tone in the Demo folder and returns the bare file name, since that is what
    /// the demo fields in Stat hold.
    /// </summary>
    private string CachedDemo(string name)
    {
        Directory.CreateDirectory(_app.Data.File("Demo"));
        WavEncoder.Save(_app.Data.File("Demo/" + name), DesignApp.Tone(3));
        return name;
    }

    // The first recordings to start (one that plays now counts as starting now), with when they
    // started, within the next seconds.
    private List<(int Slot, double Time)> Starts(int count, double seconds)
    {
        var starts = new List<(int, double)>();
        // Eleven entries let the slot numbers 1 to 10 serve as indexes directly.
        var playing = new bool[11];
        // The result is not checked on purpose: when time runs out first, the shorter list is
        // returned, and callers that expect silence assert that it is empty.
        Host.RunUntil(
            () =>
            {
                for (var n = 1; n <= 10; n++)
                {
                    var now = _app.Recorder(n).IsPlaying;
                    // Only the change from silent to playing counts, so a clip that sounds over
                    // many steps is listed once, and again only after it has stopped.
                    if (now && !playing[n])
                    {
                        starts.Add((n, Host.Clock.RealTime));
                    }
                    playing[n] = now;
                }
                return starts.Count >= count;
            },
            seconds);
        return starts;
    }
}
