/*
 * Checks how recorded samples become a 16-bit WAV file: silence is cut from both ends, floats are
 * converted to shorts, and header and samples are written. Trimming and conversion are tested
 * directly on small arrays, while saving is tested by reading the bytes back or decoding them with
 * ClipProbe. Where a test builds the expected file by hand it follows the order the encoder needs:
 * 44 bytes reserved, then the samples, then the header over the reserved space. Each test makes
 * its own clips and temporary folder, so no state passes between tests. Two private clips cover
 * sources that are not a MemoryClip.
 */
using System.Buffers.Binary;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Media;

public sealed class WavEncoderTests
{
    // Silence as (leading, trailing) zero counts around a run of sound; sound values are 0.5.
    [Theory]
    [InlineData(44100, 1000, 5000, 38100)]
    [InlineData(10, 0, 9, 1)] // only the first sample sounds
    [InlineData(10, 9, 0, 1)] // only the last sample sounds
    [InlineData(7, 0, 0, 7)]
    public void TrimmingKeepsFirstToLastSoundAndTheClipShape(int total, int leading, int trailing, int expected)
    {
        // A new array is all zeros, so only the sounding middle has to be filled. The first case
        // leaves 44100 - 1000 - 5000 = 38100 samples of sound, which is its expected length.
        var data = new float[total];
        data.AsSpan(leading, total - leading - trailing).Fill(0.5f);
        var clip = new MemoryClip("Microphone", total, 1, 44100, data);

        var trimmed = WavEncoder.TrimSilence(clip, 0);

        Assert.Equal(expected, trimmed.Samples);
        Assert.Equal(1, trimmed.Channels);
        Assert.Equal(44100, trimmed.Frequency);
        // The result is a new clip with a fixed name; the source's name is not carried over,
        // unlike its channels and frequency.
        Assert.Equal("TempClip", trimmed.Name);
        Assert.All(trimmed.Data, v => Assert.Equal(0.5f, v));
        Assert.Equal(total, clip.Data.Length); // the source stays as it was
    }

    [Fact]
    public void SilenceBetweenSoundsStaysAndOnlyValuesAboveMinCount()
    {
        // Negative zero equals zero and so counts as silence. With a minimum of 0 the sound runs
        // from index 2 to index 6, five samples, and the zeros inside it stay. With 0.1 only index
        // 5 is left, because the size of -0.3 counts, not its sign.
        float[] values = [0f, -0f, 0.1f, 0f, 0f, -0.3f, 0.05f, 0f];

        // Each call gets its own list, since trimming changes the list it is given and a shared
        // one would hand the second call the result of the first.
        var exact = WavEncoder.TrimSilence(values.ToList(), 0, 1, 44100);
        var quiet = WavEncoder.TrimSilence(values.ToList(), 0.1f, 1, 44100);

        Assert.Equal([0.1f, 0f, 0f, -0.3f], exact.Data[..4]);
        Assert.Equal(5, exact.Samples);
        Assert.Equal([-0.3f], quiet.Data); // 0.1 is not strictly above 0.1
    }

    [Fact]
    public void ListFormTrimsTheListInPlace()
    {
        var samples = new List<float> { 0, 0, 1, 0, 1, 0 };

        // The returned clip is ignored on purpose: the check is on the caller's list, which
        // shrinks to indexes 2 to 4. A caller that still needs the untrimmed samples must pass a
        // copy.
        WavEncoder.TrimSilence(samples, 0, 1, 8000, false, false);

        Assert.Equal([1f, 0f, 1f], samples);
    }

    [Fact]
    public void SoundFoundByTheWideScanMatchesAPlainLoop()
    {
        // Lengths and positions around the vector width, where an off-by-one would hide.
        var random = new Random(4);
        // The seed is fixed, so a failing length and position come up again on the next run.
        // Lengths 1 to 69 with 20 trials each give 1380 cases.
        for (var length = 1; length < 70; length++)
        {
            for (var trial = 0; trial < 20; trial++)
            {
                var data = new float[length];
                var a = random.Next(length);
                var b = random.Next(length);
                // When both positions are equal the second write wins, and the range is a single
                // sample: last - first + 1 = 1.
                data[a] = 0.25f;
                data[b] = -0.75f;
                var first = Math.Min(a, b);
                var last = Math.Max(a, b);
                // The result is a start and a count, not a start and an end. Sounds at 5 and 2
                // give (2, 4).
                Assert.Equal((first, last - first + 1), WavEncoder.SoundRange(data, 0));
            }
        }
        Assert.Equal((0, 0), WavEncoder.SoundRange(new float[40], 0));
        // Every ordered comparison with NaN is false, so NaN is never above the minimum and counts
        // as silence.
        Assert.Equal((0, 0), WavEncoder.SoundRange([float.NaN, 0f], 0));
    }

    [Fact]
    public void RecordingWithoutSoundTrimsToEmptyClipAndWritesValidEmptyFile()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("silent.wav");
        // No sample array is passed, and the test relies on such a clip reading as silence.
        var clip = new MemoryClip("Microphone", 44100, 1, 44100);

        Assert.Equal(0, WavEncoder.TrimSilence(clip, 0).Samples);
        WavEncoder.Save(path, clip);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44, bytes.Length);
        // The RIFF size leaves out the first 8 bytes of the file, so a bare header gives 44 - 8 =
        // 36, and the data size at offset 40 is 0.
        Assert.Equal(36u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        // A valid file, but with nothing in it to play (the desktop decoder says the same).
        Assert.Null(ClipProbe.DecodeWav(bytes, "x", out var error));
        Assert.Equal(ClipProbe.NotPlayableWav, error);
    }

    /// <summary>
    /// The scale is 32767 on both sides, so -1 gives -32767 and -32768 is not produced. The
    /// fraction is dropped toward zero: 0.5 * 32767 = 16383.5 becomes 16383, and -0.25 * 32767 =
    /// -8191.75 becomes -8191. Values beyond 1 and the infinities are clamped first, and NaN turns
    /// into 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.25f, -8191)]
    [InlineData(0.0f, 0)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    public void ConversionTruncatesClampedSampleTimes32767(float sample, short expected)
    {
        // 37 values: the wide loops and the scalar tail both see the sample.
        var samples = Enumerable.Repeat(sample, 37).ToArray();
        var converted = new short[samples.Length];

        WavEncoder.Convert(samples, converted);

        Assert.All(converted, v => Assert.Equal(expected, v));
        Assert.Equal(expected, WavEncoder.ConvertOne(sample));
    }

    [Fact]
    public void WideConversionMatchesOneByOne()
    {
        var random = new Random(7);
        // An odd length is no multiple of a vector width, so some samples are left over for the
        // scalar tail: 1003 = 125 * 8 + 3.
        var samples = new float[1003];
        for (var i = 0; i < samples.Length; i++)
        {
            // The values spread from -1.2 to 1.2, so some of them need clamping and both paths
            // must clamp alike.
            samples[i] = (float)((random.NextDouble() * 2.4) - 1.2);
        }
        var converted = new short[samples.Length];

        WavEncoder.Convert(samples, converted);

        Assert.Equal(samples.Select(WavEncoder.ConvertOne), converted);
    }

    [Fact]
    public void ThousandSampleFileHasTheHeaderFieldsAndSamples()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("a.wav");
        // No sample is zero, so trimming removes nothing and all 1000 samples reach the file: 44 +
        // 1000 * 2 = 2044 bytes.
        var data = Enumerable.Range(0, 1000).Select(i => (i % 2 == 0 ? 0.5f : -0.25f)).ToArray();

        WavEncoder.Save(path, new MemoryClip("Microphone", 1000, 1, 44100, data));

        var b = File.ReadAllBytes(path);
        Assert.Equal(2044, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(2036u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        // Bytes per second: 44100 frames * 1 channel * 2 bytes = 88200. The next field is the size
        // of one frame, 2 bytes.
        Assert.Equal(88200u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(2000u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
        Assert.Equal(16383, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44)));
        Assert.Equal(-8191, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46)));
        // The last sample, index 999, starts at 44 + 999 * 2 = 2042. Its index is odd, so it holds
        // the -0.25 value.
        Assert.Equal(-8191, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(2042)));
    }

    [Fact]
    public void SaveWritesWhatTheTrimmedClipWouldAndReplacesALongerFile()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("r.wav");
        // The old file is longer than the new one, so its tail would survive if saving overwrote
        // the bytes without cutting the length.
        File.WriteAllBytes(path, new byte[100_000]);
        var data = new float[3000];
        // The first and last sound are at 500 and 1499, so 1000 samples or 2000 bytes remain after
        // trimming.
        data[500] = 0.9f;
        data[1499] = -0.9f;
        var clip = new MemoryClip("Microphone", 3000, 1, 44100, data);

        WavEncoder.Save(path, clip);

        var trimmed = WavEncoder.TrimSilence(clip, 0);
        using var expected = new MemoryStream();
        expected.Write(new byte[44]);
        WavEncoder.ConvertAndWrite(expected, trimmed);
        WavEncoder.WriteHeader(expected, trimmed);
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(44 + 2000, new FileInfo(path).Length);
    }

    [Fact]
    public void ClipThatIsNotInMemoryIsWrittenFromItsSamples()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("mic.wav");
        var source = new MemoryClip("Microphone", 4, 1, 16000, [0f, 1f, -1f, 0f]);

        // The wrapper hides the MemoryClip type, so saving has to fetch the samples through the
        // interface.
        WavEncoder.Save(path, new ForwardingClip(source));

        var decoded = ClipProbe.DecodeWav(File.ReadAllBytes(path), "mic", out _)!;
        Assert.Equal(2, decoded.Samples);
        Assert.Equal(16000, decoded.Frequency);
        // Encoding multiplies by 32767 but decoding divides by 32768, so full scale comes back
        // slightly below 1. The zeros at both ends were trimmed, which leaves two samples.
        Assert.Equal([32767 / 32768f, -32767 / 32768f], decoded.Data);
    }

    [Fact]
    public void CutInsideAFramePadsTheLastFrameInsteadOfGrowingTheClip()
    {
        float[] stereo = [0f, 0.5f, 0.5f, 0.5f, 0.5f, 0f];

        // The cut counts single values, not frames: sound runs from index 1 to index 4, and those
        // four values make 4 / 2 = 2 stereo frames.
        var trimmed = WavEncoder.TrimSilence(stereo.ToList(), 0, 2, 44100);

        Assert.Equal(2, trimmed.Samples);
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f], trimmed.Data);
    }

    [Fact]
    public void FailedSampleWriteLeavesTheReservedZerosAndClosesTheFile()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("broken.wav");
        File.WriteAllBytes(path, new byte[5000]);

        // The stream must be closed before the file is read back, so the block ends ahead of the
        // last check.
        using (var stream = WavEncoder.CreateEmpty(path))
        {
            Assert.Throws<IOException>(() => WavEncoder.ConvertAndWrite(stream, new FailingClip()));
        }

        // The old 5000 bytes are gone and only the reserved space is left. It is still zero
        // because the header is written after the samples, a step this test does not reach.
        Assert.Equal(new byte[44], File.ReadAllBytes(path));
    }

    [Fact]
    public void SaveIntoMissingFolderRaisesAndCreatesNothing()
    {
        using var dir = new TempDataDirectory();
        var path = Path.Combine(dir.Path, "Recordings", "a.wav");

        Assert.Throws<DirectoryNotFoundException>(() => WavEncoder.Save(path, new MemoryClip("m", 1, 1, 44100, [1f])));

        // Saving does not create the target folder, so the caller has to make it first.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    private sealed class ForwardingClip(MemoryClip inner) : IAudioClip
    {
        public string Name => inner.Name;

        public int Samples => inner.Samples;

        public int Channels => inner.Channels;

        public int Frequency => inner.Frequency;

        public double Length => inner.Length;

        public bool GetData(float[] data, int offsetSamples) => inner.GetData(data, offsetSamples);

        public bool SetData(float[] data, int offsetSamples) => inner.SetData(data, offsetSamples);
    }

    /// <summary>
    /// Reports an ordinary 100-sample clip but throws when its samples are read, so the failure
    /// comes after the output file has been created.
    /// </summary>
    private sealed class FailingClip : IAudioClip
    {
        public string Name => "Microphone";

        public int Samples => 100;

        public int Channels => 1;

        public int Frequency => 44100;

        public double Length => 100 / 44100.0;

        public bool GetData(float[] data, int offsetSamples) => throw new IOException("The device went away");

        public bool SetData(float[] data, int offsetSamples) => false;
    }

    [Fact]
    public void ARecordingSavedThroughTheFileSeamIsTheSameFileAndAFailedWriteReachesTheCaller()
    {
        // The zeros before index 100 and after 4900 give the trimming something to cut on both
        // paths.
        var data = Enumerable.Range(0, 5000).Select(i => i is < 100 or > 4900 ? 0f : MathF.Sin(i * 0.05f) * 0.7f).ToArray();
        var clip = new MemoryClip("Microphone", data.Length, 1, 44100, data);
        var dir = Path.Combine(Path.GetTempPath(), "solvenna-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var files = new FaultInjectingFileSystem();
            WavEncoder.Save(Path.Combine(dir, "direct.wav"), clip);
            // Closing the stream here makes sure the whole file is on disk before the two are
            // compared.
            using (var stream = files.Create(Path.Combine(dir, "seam.wav")))
            {
                WavEncoder.Save(stream, clip);
            }
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "direct.wav")), File.ReadAllBytes(Path.Combine(dir, "seam.wav")));

            // The fault is set only after the good save, so it hits the third file alone.
            files.FailOn(s => s.Operation == FileOperation.Write, fault: FileFault.OutOfSpace);
            using var failing = files.Create(Path.Combine(dir, "full.wav"));
            var e = Assert.ThrowsAny<IOException>(() => WavEncoder.Save(failing, clip));
            // The exception may be any kind of IOException, but it must still be recognisable as a
            // full disk when it reaches the caller.
            Assert.True(FileErrors.IsOutOfSpace(e));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
