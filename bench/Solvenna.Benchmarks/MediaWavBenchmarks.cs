using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Benchmarks;

/// <summary>
/// Saving 30-second recordings (1 323 000 mono samples at 44100 Hz) as WAV: the app's encoder
/// against the physical limit of the same machine (copy the 2.6 MB of sample bytes once in
/// memory, write them once to a file on the same disk) and two common ways of doing it.
/// Every method trims, converts and writes the same recordings to the same files.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class MediaWavBenchmarks
{
    private const int Samples = 1_323_000;
    private const int Hz = 44100;

    private MemoryClip[] _clips = [];
    private string[] _paths = [];
    private byte[] _pcm = [];
    private byte[] _copy = [];
    private string _directory = string.Empty;

    [Params(1, 10)]
    public int Recordings { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        var random = new Random(11);
        _clips = new MemoryClip[Recordings];
        _paths = new string[Recordings];
        for (var r = 0; r < Recordings; r++)
        {
            var data = new float[Samples];
            // Sound from the first sample to the last but a few: the whole buffer survives the trim.
            for (var i = 1; i < Samples - 3; i++)
            {
                data[i] = (float)((random.NextDouble() * 1.8) - 0.9);
            }
            _clips[r] = new MemoryClip("Microphone", Samples, 1, Hz, data);
            _paths[r] = Path.Combine(_directory, $"benchAudioRecorder{r + 1}.wav");
        }
        _pcm = new byte[Samples * 2];
        random.NextBytes(_pcm);
        _copy = new byte[_pcm.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_directory, recursive: true);

    /// <summary>One memory copy of the sample bytes and one sequential write of them per recording.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicalLimit()
    {
        for (var r = 0; r < Recordings; r++)
        {
            _pcm.CopyTo(_copy, 0);
            using var file = new FileStream(_paths[r], FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            file.Write(_copy, 0, _copy.Length);
        }
    }

    [Benchmark]
    public void WavEncoderSave()
    {
        for (var r = 0; r < Recordings; r++)
        {
            WavEncoder.Save(_paths[r], _clips[r]);
        }
    }

    [Benchmark]
    public void NAudioWaveFileWriter()
    {
        for (var r = 0; r < Recordings; r++)
        {
            var trimmed = PlainTrim(_clips[r].Data);
            using var writer = new WaveFileWriter(_paths[r], new WaveFormat(Hz, 16, 1));
            writer.WriteSamples(trimmed, 0, trimmed.Length);
        }
    }

    [Benchmark]
    public void BinaryWriterLoop()
    {
        for (var r = 0; r < Recordings; r++)
        {
            var trimmed = PlainTrim(_clips[r].Data);
            using var file = new FileStream(_paths[r], FileMode.Create, FileAccess.Write);
            using var writer = new BinaryWriter(file);
            var dataSize = trimmed.Length * 2;
            writer.Write("RIFF"u8);
            writer.Write(36 + dataSize);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(Hz);
            writer.Write(Hz * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataSize);
            foreach (var v in trimmed)
            {
                writer.Write((short)(Math.Clamp(v, -1f, 1f) * 32767f));
            }
        }
    }

    // The obvious trim: scan both ends one sample at a time and copy what is between.
    private static float[] PlainTrim(float[] samples)
    {
        var first = 0;
        while (first < samples.Length && Math.Abs(samples[first]) <= 0f)
        {
            first++;
        }
        var last = samples.Length - 1;
        while (last >= first && Math.Abs(samples[last]) <= 0f)
        {
            last--;
        }
        return samples[first..(last + 1)];
    }
}
