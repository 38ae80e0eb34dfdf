/*
 * Runs the app's host inside the test against a private session bus, hands it a sample program and
 * drives that through one long session: pause, resume, seek, mute and stop. Commands leave through
 * the bus or as key presses, and their effect is read from the play control, the audio sources,
 * the screen saver state and the bus properties. The host advances only while the test runs its
 * frames, so a command sent over the bus is followed by RunUntil before its effect is checked. The
 * steps share one playing program and build on each other, so their order matters.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// A program of the sample content played in the real window and controlled from outside it, as
/// the desktop's media keys and sound menu do: over a private session bus with <c>dbus-send</c>
/// and <c>playerctl</c>, and by the window's own keys. The screen saver is held off only while the program plays.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class MediaPlayerWindowTests
{
    private const string Player = MprisBridge.PlayerInterface;
    private const string Affirmation = "I am calm and at ease.";

    [SoundFact]
    public async Task TheBusAndTheKeysPauseAndResumeAPlayingProgramWhoseNameAndAffirmationAreInTheMetadata()
    {
        using var bus = new PrivateSessionBus();
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        // Set before the first frames are run, so that the player is published on the private bus
        // and not on the desktop's own.
        host.SessionBusAddress = bus.Address;
        try
        {
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            Assert.True(host.RunUntil(() => stat.url is not null && host.Scene.Find(FormNames.Login)!.ActiveInHierarchy, 15), "start-up never finished");
            // This wait blocks the test's thread and runs no frames, unlike the RunUntil calls
            // around it.
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            Assert.True(host.RunUntil(() => host.Mpris?.Published.IsCompleted == true, 20), "the player was never published");
            // The wait above shows only that the attempt has finished; the task's result tells
            // whether it succeeded. As it is already complete, the await does not hold up the
            // frames.
            Assert.True(await host.Mpris!.Published, "the player was not published on the private bus");
            // Nothing plays yet: the screen may sleep.
            Assert.False(host.ScreenSaver.Wanted);
            Assert.Contains("\"Stopped\"", Get(bus, "PlaybackStatus"), StringComparison.Ordinal);

            var catalogue = stat.LoadCatalogue()!;
            // Single throws unless the catalogue has exactly one .ogg induction, so a second one
            // in the sample content would break this line.
            var induction = catalogue.Inductions.Single(e => e.File.EndsWith(".ogg", StringComparison.Ordinal));
            // The entry titled "No Music" is passed over because the checks below need a music
            // layer that really plays and has a position.
            var music = catalogue.Music.First(e => e.File.EndsWith(".mp3", StringComparison.Ordinal) && !e.Title.Contains("No Music", StringComparison.Ordinal));
            Directory.CreateDirectory(data.File("Recordings"));
            // Puts one tone under the ten file names that HandOver gives to the program, so the
            // recordings exist before loading begins.
            for (var n = 1; n <= 10; n++)
            {
                File.Copy(Fixtures.Tone("wav"), data.File(Path.Combine("Recordings", "sampleAudioRecorder" + n + ".wav")));
            }
            var play = host.Scene.Find<PlayControl>(ScriptNames.Play)!;
            var musicLayer = host.Scene.Find<AudioSource>("Audio/AudioMusic")!;
            HandOver(host, play, induction, music);
            Assert.True(host.RunUntil(() => play.AudioPlaying, 60), "the program never started: " + Text(host, "PlayForm/downloaderror"));
            host.RunFor(0.5);

            Assert.Contains("\"Playing\"", Get(bus, "PlaybackStatus"), StringComparison.Ordinal);
            var metadata = Get(bus, "Metadata");
            Assert.Contains("\"xesam:title\"", metadata, StringComparison.Ordinal);
            Assert.Contains("\"Sample\"", metadata, StringComparison.Ordinal);
            Assert.True(host.ScreenSaver.Wanted, "the screen saver was not held off while the program plays");
            // Whether SDL holds the screen saver is noted, not required; its release is checked
            // later only where it was held here.
            var sdl = host.ScreenSaver.HeldBySdl;

            // Listening has to begin before PlayPause is sent, since a signal sent earlier would
            // not be seen.
            using var monitor = bus.WatchListening("type='signal',interface='org.freedesktop.DBus.Properties',member='PropertiesChanged'");

            // Play-pause from the bus pauses; the music and the time line stand.
            bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, Player + ".PlayPause");
            Assert.True(host.RunUntil(() => play.Pauseall, 5), "PlayPause did not pause the program");
            Assert.False(musicLayer.IsPlaying);
            // The position is read after the pause has taken effect, then compared after one
            // second of frames: a layer still running would be about 1 s ahead, far outside the
            // 0.01 s tolerance.
            var at = musicLayer.Time;
            host.RunFor(1);
            Assert.Equal(at, musicLayer.Time, 0.01);
            Assert.Contains("\"Paused\"", Get(bus, "PlaybackStatus"), StringComparison.Ordinal);
            Assert.False(host.ScreenSaver.Wanted, "a paused program still held the screen saver off");
            if (sdl)
            {
                Assert.False(host.ScreenSaver.HeldBySdl);
            }
            // The monitor's output arrives on its own, so this polls it for up to 5 s without
            // running frames.
            Assert.True(SpinWait.SpinUntil(() => monitor.Seen.Contains("\"Paused\"", StringComparison.Ordinal), 5000), "no PropertiesChanged said Paused: " + monitor.Seen);

            // Play resumes from where it stood; Pause and Play again.
            bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, Player + ".Play");
            Assert.True(host.RunUntil(() => !play.Pauseall && musicLayer.IsPlaying, 5), "Play did not resume the program");
            // Resuming must neither restart the music nor jump ahead. With a pause at 3.0 s, 2.95
            // to 4.0 s passes; the upper margin covers what plays before the check.
            Assert.InRange(musicLayer.Time, at - 0.05, at + 1);
            Assert.True(host.ScreenSaver.Wanted);
            bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, Player + ".Pause");
            Assert.True(host.RunUntil(() => play.Pauseall, 5), "Pause did not pause the program");
            bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, Player + ".Play");
            Assert.True(host.RunUntil(() => !play.Pauseall && musicLayer.IsPlaying, 5), "Play did not resume the program");

            // The desktop's own media controller sees the same.
            Assert.Equal("Playing", bus.Playerctl("--player=solvenna", "status"));
            Assert.Equal("Sample", bus.Playerctl("--player=solvenna", "metadata", "xesam:title"));
            bus.Playerctl("--player=solvenna", "play-pause");
            Assert.True(host.RunUntil(() => play.Pauseall && !musicLayer.IsPlaying, 5), "playerctl play-pause did not pause the program");
            // Gives the paused state some frames to reach the bus before playerctl asks for it.
            host.RunFor(0.2);
            Assert.Equal("Paused", bus.Playerctl("--player=solvenna", "status"));
            bus.Playerctl("--player=solvenna", "play");
            Assert.True(host.RunUntil(() => !play.Pauseall && musicLayer.IsPlaying, 5), "playerctl play did not resume the program");

            // The window's keys: Space pauses and resumes, the right arrow moves on 10 s, M mutes the music.
            host.Xdotool("key", "space");
            // No RunUntil stands between key and check, so these lines rely on host.Xdotool
            // returning only once the key has been handled.
            Assert.True(play.Pauseall, "Space did not pause");
            host.Xdotool("key", "space");
            Assert.False(play.Pauseall, "Space did not resume");
            var before = musicLayer.Time;
            host.Xdotool("key", "Right");
            // The range allows for playing time around the 10 s jump: from 20 s, anything between
            // 29.5 and 31 s passes.
            Assert.InRange(musicLayer.Time, before + 9.5, before + 11);
            // The level before muting is kept, so that the second press is shown to restore it and
            // not some default.
            var level = musicLayer.Volume;
            host.Xdotool("key", "m");
            Assert.Equal(0, musicLayer.Volume);
            host.Xdotool("key", "m");
            Assert.Equal(level, musicLayer.Volume);

            // Into the affirmations: the one being spoken is in the metadata.
            var inductionLength = host.Scene.Find<AudioSource>("Audio/AudioInduction")!.Clip!.Length;
            // SetPosition takes microseconds and the id of the current track. The target is one
            // second before the induction's end: a 30 s induction gives 29 * 1,000,000 = 29000000.
            // The invariant culture keeps the number plain for dbus-send.
            bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, Player + ".SetPosition",
                "objpath:" + MprisBridge.TrackId(host.Media.Current), "int64:" + ((long)((inductionLength - 1) * 1_000_000)).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var first = host.Scene.Find<AudioSource>("Audio/AudioRecorder1")!;
            Assert.True(host.RunUntil(() => first.IsPlaying, 12), "the first affirmation never played: " + Text(host, "PlayForm/downloaderror"));
            host.RunFor(0.2);
            Assert.Contains(Affirmation, Get(bus, "Metadata"), StringComparison.Ordinal);

            // Stop ends the program: the screen may sleep again.
            bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, Player + ".Stop");
            Assert.True(host.RunUntil(() => !play.AudioPlaying, 5), "Stop did not stop the program");
            // The music fades out over a stop's 2 s, then stops.
            Assert.True(host.RunUntil(() => !musicLayer.IsPlaying, 3), "the music played on after the stop");
            Assert.Contains("\"Stopped\"", Get(bus, "PlaybackStatus"), StringComparison.Ordinal);
            Assert.False(host.ScreenSaver.Wanted, "a stopped program still held the screen saver off");
            if (sdl)
            {
                Assert.False(host.ScreenSaver.HeldBySdl);
            }
        }
        finally
        {
            // Runs before the using declarations release the data directory and the bus, so the
            // host and then the service are shut down while both still exist, also after a failed
            // check.
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Returns the raw reply text of dbus-send, in which strings stand in quotes; that is why
    /// callers look for "\"Paused\"" with Contains.
    /// </summary>
    private static string Get(PrivateSessionBus bus, string name) =>
        bus.Send(MprisBridge.BusName, MprisBridge.ObjectPath, "org.freedesktop.DBus.Properties.Get", "string:" + Player, "string:" + name);

    // What the inbox's play does with a saved program.
    private static void HandOver(DesktopHost host, PlayControl play, AudioEntry induction, AudioEntry music)
    {
        // The fields are filled in before PlayInboxObject is called at the end, and the flags are
        // cleared first, so AudioPlaying turning true afterwards means that this program has
        // started.
        host.Scene.Find(FormNames.Play)!.SetActive(true);
        host.Scene.Find(FormNames.Login)!.SetActive(false);
        play.MusicLoaded = play.InductionLoaded = play.AffirmationsLoaded = play.AudioPlaying = play.LoadAudio = false;
        play.SaveAudioName = "Sample";
        play.selectedInductionurl = induction.FullAddress;
        play.selectedInductionfilename = induction.File;
        play.selectedMusicurl = music.FullAddress;
        play.selectedMusicfilename = music.File;
        play.InductionVolume = 0.6f;
        play.AffirmationVolume = 0.5f;
        play.MusicVolume = 0.3f;
        for (var n = 1; n <= 10; n++)
        {
            // WithRecording's result is assigned back on each turn, so the ten names add up in
            // Program.
            play.Program = play.Program.WithRecording(n, "sampleAudioRecorder" + n + ".wav");
        }
        // Only the first affirmation gets a text, which is why the metadata check waits for
        // AudioRecorder1 to play.
        play.Affirmationtext1 = Affirmation;
        play.PlayInboxObject();
    }

    private static string Text(DesktopHost host, string path) => host.Scene.Find<Label>(path)!.Text;
}
