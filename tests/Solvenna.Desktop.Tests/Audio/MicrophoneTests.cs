/*
 * Checks playback by ear: a tone is played to the speaker while the microphone records, and the
 * loudness of the newest samples shows what was really heard. These tests need a sound setup in
 * which the speaker's output reaches the microphone. Every microphone call passes null as the
 * device, so Start, GetPosition, IsRecording and End all refer to the same recording. The position
 * counts samples, and Peak measures the quarter second before it.
 */
using Solvenna.Core.Platform;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

[Collection(DesktopCollection.Name)]
public sealed class MicrophoneTests
{
    [SoundFact]
    public void ToneIntoTheSpeakerIsHeardByTheMicrophoneAndFollowsTheVolume()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        Assert.NotEmpty(host.Microphone.Devices);

        var load = host.Platform.AudioLoader.Load("file://" + Fixtures.LoudTone(), AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 5));
        var player = host.Audio.CreatePlayer("AudioMusic");
        player.Clip = load.Clip;
        player.Loop = true;
        player.Play();

        // The clip has room for 30 seconds, 1,323,000 samples. The waits below add up to at most
        // about 16 seconds, so the position does not wrap and the samples just before it are the
        // newest.
        var recording = host.Microphone.Start(null, loop: true, lengthSeconds: 30, frequency: 44100);
        Assert.Equal(44100, recording.Frequency);
        Assert.Equal(1, recording.Channels);
        Assert.True(host.Microphone.IsRecording(null));
        // The sound server takes a moment to start delivering; then the clip fills as sound arrives.
        Assert.True(host.RunUntil(() => host.Microphone.GetPosition(null) > 44100, 8), "the recording did not fill");
        host.RunFor(0.3);
        var loudEnd = host.Microphone.GetPosition(null);
        // 11025 samples at 44100 Hz are a quarter second.
        var loud = Peak(recording, loudEnd - 11025, 11025);
        Assert.True(loud > 0.15f, $"the microphone heard almost nothing (peak {loud})");

        // The way back from the speaker to the microphone has some latency: the newest samples
        // become quieter soon after the volume goes down.
        player.Volume = 0.15f;
        // Starting at the loud peak makes the assertion fail if the condition is never met.
        var quiet = loud;
        host.RunUntil(
            () =>
            {
                var end = host.Microphone.GetPosition(null);
                quiet = Peak(recording, end - 11025, 11025);
                // Half is a lenient limit for a volume cut to 0.15; being relative to the loud
                // peak, it does not depend on the level at which the microphone picks up the tone.
                return quiet < loud * 0.5f;
            },
            8);
        Assert.True(quiet < loud * 0.5f, $"turning the volume down did not make it quieter ({quiet} against {loud})");

        host.Microphone.End(null);
        Assert.False(host.Microphone.IsRecording(null));
    }

    [SoundFact]
    public void ASeekWhilePausedIsWhereTheSoundGoesOnAfterTheResume()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var load = host.Platform.AudioLoader.Load("file://" + Fixtures.SilenceThenTone(), AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 5));
        var player = host.Audio.CreatePlayer("AudioMusic");
        player.Clip = load.Clip;
        var recording = host.Microphone.Start(null, loop: true, lengthSeconds: 30, frequency: 44100);
        // Waits until at least a quarter second has been recorded, so the microphone is already
        // delivering when playback starts.
        Assert.True(host.RunUntil(() => host.Microphone.GetPosition(null) > 11025, 8), "the recording did not fill");

        player.Play();
        host.RunFor(0.3);
        player.Pause();
        // From the silent start into the tone, while paused: the resume sounds the tone.
        player.Time = 3.0;
        host.RunFor(0.3);
        player.UnPause();
        host.RunFor(1.0);
        var end = host.Microphone.GetPosition(null);
        var heard = Peak(recording, end - 11025, 11025);
        // 3.0 plus one second of play gives about 4.0. Had the seek been lost, the position would
        // be near 1.3. The peak is checked as well, because a position can be right while the
        // sound still comes from the silent start.
        Assert.InRange(player.Time, 3.9, 4.2);
        Assert.True(heard > 0.15f, $"the resume went on from where the pause began (peak {heard})");
        host.Microphone.End(null);
    }

    /// <summary>
    /// The largest absolute sample among count samples starting at from. A negative start, which
    /// occurs when fewer than count samples have been recorded, is moved to 0.
    /// </summary>
    private static float Peak(IAudioClip clip, int from, int count)
    {
        var samples = new float[count];
        clip.GetData(samples, Math.Max(0, from));
        return samples.Max(MathF.Abs);
    }
}
