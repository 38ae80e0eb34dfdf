/*
 * Writes deliberately broken WAV bytes to a temporary file and compares two decoders on them: the
 * headless probe, called directly on the array, and the window's loader, run by the host's frames.
 * Each row of the table carries its bytes and the frame count expected, where zero means refusal.
 * An accepted clip is then compared sample by sample and played, to show that it stops by itself.
 */
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Desktop.Tests.Support;
using static Solvenna.Desktop.Tests.Support.DamagedWav;

namespace Solvenna.Desktop.Tests.Audio;

/// <summary>The window's loader reads damaged WAV files exactly as the headless probe does: clamped to the samples present, or refused.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DamagedWavTests
{
    // 0.5 s of 16-bit mono at 44.1 kHz.
    private const int HalfSecond = 44100;

    /// <summary>
    /// Frames are the data bytes present divided by the bytes per frame. The cut file holds 299,880
    /// / 2 = 149,940, the stereo float one 96,000 / (2 x 4) = 12,000, and an odd 44,101 bytes give
    /// 22,050 with the last byte dropped.
    /// </summary>
    public static TheoryData<string, byte[], int> Files => new()
    {
        { "declares 2^31 bytes, holds half a second", Of(Fmt(), Tone(HalfSecond, 0x7FFFFFF0)), 22050 },
        { "declares 4 GiB, holds half a second", Of(Fmt(), Tone(HalfSecond, 0xFFFFFFFF)), 22050 },
        { "cut: declares 12 s, holds 3.4 s", Of(Fmt(), Tone(299_880, 1_058_400)), 149_940 },
        { "odd size, padded", Of(Fmt(), Tone(HalfSecond + 1)), 22050 },
        { "odd size past the end", Of(Fmt(), Tone(HalfSecond + 1, HalfSecond + 3)), 22050 },
        { "six bytes of data (a 50-byte file)", Of(Fmt(), Tone(6)), 3 },
        { "stereo float after a note", Of(Fmt(3, 2, 48000, 32), Chunk("note", 3), ("data", new byte[96_000], null)), 12000 },
        { "declares zero", Of(Fmt(), Tone(HalfSecond, 0)), 0 },
        { "a chunk size that overflows", Of(Chunk("LIST", 16, 0x7FFFFFF8), Fmt(), Tone(400)), 0 },
        { "a 4 GiB chunk", Of(Chunk("junk", 16, 0xFFFFFFFF), Fmt(), Tone(400)), 0 },
        { "a fmt size that overflows", Of(Fmt(declared: 0xFFFFFFF0), Tone(400)), 0 },
        { "no data chunk", Of(Fmt(), Chunk("LIST", 400)), 0 },
        { "data before fmt", Of(Tone(400), Fmt()), 0 },
        { "eight-bit samples", Of(Fmt(bits: 8), Tone(400)), 0 },
        { "no channels", Of(Fmt(channels: 0), Tone(400)), 0 },
        { "a 50-byte header alone", Of(Fmt(), Chunk("LIST", 6)), 0 },
    };

    [SoundTheory]
    [MemberData(nameof(Files))]
    public void DamagedWavLoadsAsItsSamplesPresentOrIsRefusedAsHeadless(string what, byte[] wav, int frames)
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var path = data.File("recording.wav");
        File.WriteAllBytes(path, wav);
        var headless = ClipProbe.DecodeWav(wav, "recording", out var headlessError);

        var load = host.Platform.AudioLoader.Load("file://" + path, AudioType.Wav);
        Assert.True(host.RunUntil(() => load.IsDone, 10), what + ": the file never loaded");

        // A refused file still counts as loaded: the refusal is told by DecodeError, while Error
        // stays null for these rows too.
        Assert.Null(load.Error);
        Assert.Equal(headlessError, load.DecodeError);
        if (frames == 0)
        {
            Assert.Null(headless);
            Assert.Null(load.Clip);
            Assert.Equal(ClipProbe.NotPlayableWav, load.DecodeError);
            // A refusal leaves no clip, so the checks below, which dereference one, must not run.
            return;
        }
        var clip = load.Clip!;
        Assert.Equal((frames, headless!.Channels, headless.Frequency), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(headless.Samples, clip.Samples);
        // The samples are the file's own, not what lies past them.
        var samples = new float[Math.Min(64, frames * clip.Channels)];
        Assert.True(clip.GetData(samples, 0));
        // The tolerance of 0.001 is about 33 steps of a 16-bit sample (0.001 x 32768).
        Assert.All(samples.Select((s, i) => (s, i)), p => Assert.Equal(headless.Data[p.i], p.s, 0.001f));

        // Played, it ends where its sound does.
        var player = host.Audio.CreatePlayer("AudioRecorder1");
        player.Clip = clip;
        player.Play();
        Assert.True(host.RunUntil(() => !player.IsPlaying, clip.Length + 1.5), what + ": it played on past its " + clip.Length + " s");
    }
}
