using Solvenna.Core.Design;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

[Collection(DesktopCollection.Name)]
public sealed class RecordingWindowTests
{
    [SoundFact]
    public void AToneRecordedThroughTheMicrophoneFillsTheSlotAndTheTrimmedRecordingPlays()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Find(host, "LoginForm").ActiveInHierarchy, 8), "the sign-in form never opened");
            Assert.NotEmpty(host.Microphone.Devices);
            Find(host, "LoginForm").SetActive(false);
            Find(host, "DesignForm").SetActive(true);
            host.RunFor(0.2);
            host.Tap(CentreOf(host, "DesignForm/LibraryDesign/Affirmation1/Record1"));
            Assert.True(Find(host, "RecordAudioForm").ActiveInHierarchy, "the slot did not open the recording form");

            // The speaker plays a tone; the virtual microphone listens to the speaker.
            var load = host.Platform.AudioLoader.Load("file://" + Fixtures.LoudTone(), AudioType.Wav);
            Assert.True(host.RunUntil(() => load.IsDone, 5));
            var speaker = host.Audio.CreatePlayer("TestSpeaker");
            speaker.Clip = load.Clip;
            speaker.Loop = true;
            speaker.Play();

            host.Tap(CentreOf(host, "RecordAudioForm/RecordButton"));
            Assert.True(Find(host, "RecordAudioForm/RecordButton/StopAudioButton").ActiveInHierarchy, "recording did not start");
            var level = Find(host, "RecordAudioForm/RecordLevel").Get<ProgressBar>()!;
            var heard = 0f;
            Assert.True(host.RunUntil(() => (heard = Math.Max(heard, level.Value)) > 0.3f, 6), $"the level meter stayed low ({heard})");
            host.RunFor(2);
            host.Screenshot(DesktopEnvironment.Screenshot("recording.png"));
            host.Tap(CentreOf(host, "RecordAudioForm/RecordButton"));
            speaker.Stop();

            var recorder = Find(host, "Audio/AudioRecorder1").Get<AudioSource>()!;
            // The coach prepares the take off the UI thread.
            Assert.True(host.RunUntil(() => recorder.Clip is not null, 5), "the take was never prepared");
            var clip = recorder.Clip ?? throw new InvalidOperationException("the slot kept no recording");
            // Trimmed to what was heard, far short of the 30-second buffer.
            Assert.InRange(clip.Length, 1.0, 8.0);
            Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
            // Brought to −20 LUFS, a steady tone peaks near −17 dBFS.
            Assert.True(Peak(clip, 0, clip.Samples) > 0.08f, "the recording holds almost no sound");
            Assert.True(recorder.IsPlaying, "the recording did not play when it stopped");

            // What plays is heard: the microphone picks the recording up from the speaker.
            var check = host.Microphone.Start(null, loop: false, lengthSeconds: 10, frequency: 44100);
            var replayed = 0f;
            host.RunUntil(
                () =>
                {
                    var at = host.Microphone.GetPosition(null);
                    replayed = at > 4410 ? Math.Max(replayed, Peak(check, at - 4410, 4410)) : 0;
                    return replayed > 0.04f;
                },
                clip.Length);
            host.Microphone.End(null);
            Assert.True(replayed > 0.04f, $"the recording was not heard playing (peak {replayed})");

            Assert.True(host.RunUntil(() => Find(host, "RecordAudioForm/PlayAffirmationButton").ActiveInHierarchy, clip.Length + 2),
                "the play button did not come back when the recording ended");
        }
    }

    [SoundFact]
    public void ATakeHoldsWhatWasHeardFromThePressOnAndSaysWhenToSpeak()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Find(host, "LoginForm").ActiveInHierarchy, 8), "the sign-in form never opened");
            Find(host, "LoginForm").SetActive(false);
            Find(host, "DesignForm").SetActive(true);
            host.RunFor(0.2);
            var load = host.Platform.AudioLoader.Load("file://" + Fixtures.LoudTone(), AudioType.Wav);
            Assert.True(host.RunUntil(() => load.IsDone, 5));
            var speaker = host.Audio.CreatePlayer("TestSpeaker");
            speaker.Clip = load.Clip;
            speaker.Loop = true;
            speaker.Play();

            // The form opens the microphone: a device takes its time to start delivering (here
            // often well over a second), and from then on a press loses nothing.
            var openedAt = host.Clock.RealTime;
            host.Tap(CentreOf(host, "DesignForm/LibraryDesign/Affirmation1/Record1"));
            Assert.True(Find(host, "RecordAudioForm").ActiveInHierarchy, "the slot did not open the recording form");
            var device = host.Microphone.Devices[0];
            Assert.True(host.RunUntil(() => host.Microphone.IsDelivering(device), 8), "the form did not open the microphone");
            var startUp = host.Clock.RealTime - openedAt;
            host.RunFor(0.5);

            // The press: the frame that starts the take is found by its stop face.
            var stop = Find(host, "RecordAudioForm/RecordButton/StopAudioButton");
            var pressedAt = -1.0;
            PressUntil(host, CentreOf(host, "RecordAudioForm/RecordButton"), () =>
            {
                if (pressedAt < 0 && stop.ActiveInHierarchy)
                {
                    pressedAt = host.Clock.RealTime;
                }
            });
            Assert.True(pressedAt > 0, "recording did not start");
            var state = Find(host, "RecordAudioForm/RecordState").Get<Label>()!;
            Assert.True(state.Owner.ActiveInHierarchy, "the form gives no recording state");
            Assert.True(host.RunUntil(() => state.Text == DesignMessages.SpeakNow, 0.2), "no cue to speak: " + state.Text);
            var level = Find(host, "RecordAudioForm/RecordLevel").Get<ProgressBar>()!;
            var heard = 0f;
            Assert.True(host.RunUntil(() => (heard = Math.Max(heard, level.Value)) > 0.1f, 0.5), $"the level meter did not move on the first take ({heard})");
            host.Screenshot(DesktopEnvironment.Screenshot("recording-speak-now.png"));

            // A take that holds everything from the press on holds as many samples as time has
            // passed since, less the device's latency. A device delivers in blocks, so the newest
            // sample lags by up to a block between them: the smallest shortfall over two seconds.
            var take = Shortfall(host, device, pressedAt);
            host.Tap(CentreOf(host, "RecordAudioForm/RecordButton"));
            Assert.NotEqual(DesignMessages.SpeakNow, state.Text);
            Assert.True(host.RunUntil(() => Find(host, "Audio/AudioRecorder1").Get<AudioSource>()!.Clip is not null, 5), "the take was never prepared");
            Assert.False(state.Owner.ActiveInHierarchy, "the recording state stayed after the take");

            // The device's own latency: the same shortfall of a recording that opens the device
            // itself, once the form (and the microphone it opened) is closed.
            host.Tap(CentreOf(host, "RecordAudioForm/RecordClose"));
            Assert.False(Find(host, "RecordAudioForm").ActiveInHierarchy);
            host.RunFor(1);
            var startedAt = host.Clock.RealTime;
            host.Microphone.Start(device, loop: false, lengthSeconds: 10, frequency: RecordPlayControls.RecordRate);
            var own = Shortfall(host, device, startedAt);
            host.Microphone.End(device);
            speaker.Stop();

            var lost = take - own;
            var figures = $"device start-up {startUp * 1000:F0} ms; take shortfall {take * 1000:F0} ms, the device's own {own * 1000:F0} ms: press to first sample beyond the device's latency {lost * 1000:F0} ms";
            Console.WriteLine(figures);
            File.WriteAllText(DesktopEnvironment.Screenshot("press-to-first-sample.txt"), figures + "\n");
            Assert.True(lost <= 0.150, $"the take began {lost * 1000:F0} ms after the press, beyond the device's latency");
            Assert.True(lost >= -0.5, $"the take began {-lost * 1000:F0} ms before the press");
        }
    }

    [SoundFact]
    public void ASpokenTakeThroughTheVirtualMicrophoneIsTrimmedMatchedAndDrawnAsAWaveform()
    {
        using var data = new TempDirectory();
        // A take as a voice gives it in a room: a second of quiet, two seconds of syllables,
        // quiet again, all over a faint steady hiss (so the quiet is no digital silence).
        var rate = RecordPlayControls.RecordRate;
        var voice = new float[(int)(4.5 * rate)];
        var hiss = new Random(5);
        for (var i = 0; i < voice.Length; i++)
        {
            voice[i] = (float)(0.002 * ((hiss.NextDouble() * 2) - 1));
        }
        for (var i = rate; i < 3 * rate; i++)
        {
            var t = (i - rate) / (double)rate;
            var envelope = 0.35 + (0.65 * Math.Abs(Math.Sin(Math.PI * 4 * t)));
            voice[i] += (float)(0.3 * envelope * (Math.Sin(2 * Math.PI * 220 * t) + (0.4 * Math.Sin(2 * Math.PI * 660 * t))));
        }
        var wav = data.File("voice.wav");
        Solvenna.Core.Media.WavEncoder.Save(wav, new MemoryClip("voice", voice.Length, 1, rate, voice));
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Find(host, "LoginForm").ActiveInHierarchy, 8), "the sign-in form never opened");
            Find(host, "LoginForm").SetActive(false);
            Find(host, "DesignForm").SetActive(true);
            host.RunFor(0.2);
            host.Tap(CentreOf(host, "DesignForm/LibraryDesign/Affirmation1/Record1"));
            var device = host.Microphone.Devices[0];
            Assert.True(host.RunUntil(() => host.Microphone.IsDelivering(device), 8), "the form did not open the microphone");
            var load = host.Platform.AudioLoader.Load("file://" + wav, AudioType.Wav);
            Assert.True(host.RunUntil(() => load.IsDone, 5));
            var speaker = host.Audio.CreatePlayer("TestSpeaker");
            speaker.Clip = load.Clip;

            host.Tap(CentreOf(host, "RecordAudioForm/RecordButton"));
            speaker.Play();
            var wave = Find(host, "RecordAudioForm/RecordWave").Get<Waveform>()!;
            host.RunFor(2);
            // Drawn live, left to right: two seconds of thirty are a fifteenth of the width.
            Assert.InRange(wave.Filled, RecordPlayControls.WaveColumns / 15 - 4, RecordPlayControls.WaveColumns / 15 + 6);
            host.RunFor(3);
            host.Tap(CentreOf(host, "RecordAudioForm/RecordButton"));
            speaker.Stop();
            var recorder = Find(host, "Audio/AudioRecorder1").Get<AudioSource>()!;
            Assert.True(host.RunUntil(() => recorder.Clip is not null, 5), "the take was never prepared");
            host.RunFor(0.3);
            host.Screenshot(DesktopEnvironment.Screenshot("recording-waveform.png"));

            var clip = recorder.Clip!;
            var samples = new float[clip.Samples];
            clip.GetData(samples, 0);
            // The quiet around the syllables is cut to the kept lead and tail, and the take is
            // brought to the target loudness.
            Assert.True(Math.Abs(clip.Length - (2.0 + 0.25 + 0.4)) < 0.3, $"kept {clip.Length:F2} s, {wave.KeptFrom:F3}-{wave.KeptTo:F3} of the take, {wave.Filled} columns");
            Assert.InRange(Loudness.Integrated(samples, clip.Frequency), -21, -19);
            Assert.True(wave.KeptFrom > 0.05 && wave.KeptTo < 0.95, $"the kept part is {wave.KeptFrom:F2}-{wave.KeptTo:F2}");
            host.Tap(CentreOf(host, "RecordAudioForm/RecordClose"));
            host.RunFor(0.3);
            Assert.True(Find(host, "DesignForm/LibraryDesign/Affirmation1/Record1/Wave").Get<Waveform>()!.Filled > 0);
            host.Screenshot(DesktopEnvironment.Screenshot("design-slot-waveforms.png"));
        }
    }

    // How much shorter a recording started at <paramref name="since"/> is than the time passed
    // since then: the smallest over two seconds of frames.
    private static double Shortfall(DesktopHost host, string device, double since)
    {
        var shortfall = double.MaxValue;
        var until = host.Clock.RealTime + 2;
        while (host.Clock.RealTime < until)
        {
            host.Frame();
            var recorded = host.Microphone.GetPosition(device);
            shortfall = Math.Min(shortfall, host.Clock.RealTime - since - (recorded / (double)RecordPlayControls.RecordRate));
        }
        return shortfall;
    }

    // A tap through xdotool, with <paramref name="eachFrame"/> looked at after every frame.
    private static void PressUntil(DesktopHost host, (int X, int Y) at, Action eachFrame)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "mousemove", TestHosts.S(at.X), TestHosts.S(at.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.06", "mouseup", "1" })
        {
            start.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(start)!;
        var end = host.Clock.RealTime + 20;
        while (!p.HasExited && host.Clock.RealTime < end)
        {
            host.Frame();
            eachFrame();
        }
        for (var i = 0; i < 6; i++)
        {
            host.Frame();
            eachFrame();
        }
    }

    private static SceneObject Find(DesktopHost host, string path) =>
        host.Scene.Find(path) ?? throw new InvalidOperationException("no object " + path);

    private static (int X, int Y) CentreOf(DesktopHost host, string path)
    {
        var button = Find(host, path).Get<Button>()!;
        var region = host.Renderer.Hits.Of(button) ?? throw new InvalidOperationException(path + " was not drawn");
        var c = Rects.Centre(region.Rect);
        return TestHosts.OnScreen(c.X, c.Y);
    }

    /// <summary>
    /// Takes absolute values, so a negative swing counts as much as a positive one. count must be
    /// above zero, because Max throws on an empty array.
    /// </summary>
    private static float Peak(IAudioClip clip, int from, int count)
    {
        var samples = new float[count];
        clip.GetData(samples, Math.Max(0, from));
        return samples.Max(MathF.Abs);
    }
}
