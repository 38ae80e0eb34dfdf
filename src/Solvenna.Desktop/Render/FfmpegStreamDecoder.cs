using System.Diagnostics;
using System.Globalization;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Render;
using Solvenna.Desktop.Video;

namespace Solvenna.Desktop.Render;

/// <summary>
/// Streams a long catalogue file for a render through the ffmpeg command, as 16-bit samples at the
/// file's own rate and channels, read a window at a time. raylib, whose decoders the player uses,
/// gives a file's samples only whole (its streaming decoders need the audio device), and a 20-minute
/// track whole takes hundreds of MB; ffmpeg's MPEG audio, Ogg Vorbis and WAV decoders give the
/// same samples (a test holds the two side by side), so the render still sounds as the player
/// does. The format is the one the player would pick (the file's name and first bytes); the
/// arguments are a list, never a shell line.
/// </summary>
public sealed class FfmpegStreamDecoder
{
    private readonly string? _ffmpeg;
    private readonly string? _ffprobe;

    public FfmpegStreamDecoder(string? ffmpeg = null, string? ffprobe = null)
    {
        _ffmpeg = ffmpeg ?? FfmpegLocator.Find("ffmpeg");
        _ffprobe = ffprobe ?? FfmpegLocator.Find("ffprobe");
    }

    /// <summary>Both commands are there.</summary>
    public bool Available => _ffmpeg is not null && _ffprobe is not null;

    /// <summary>ffmpeg's name of the container of <paramref name="type"/>.</summary>
    public static string? FormatOf(AudioType type) => type switch
    {
        AudioType.Mpeg => "mp3",
        AudioType.OggVorbis => "ogg",
        AudioType.Wav => "wav",
        _ => null,
    };

    /// <summary>The arguments that decode <paramref name="path"/> to raw 16-bit samples on the standard output.</summary>
    public static IReadOnlyList<string> DecodeArguments(string format, string path) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin",
        "-f", format, "-i", path,
        "-map", "0:a:0", "-vn", "-sn", "-dn",
        "-f", "s16le", "-acodec", "pcm_s16le", "pipe:1",
    ];

    /// <summary>The file's sound as a stream, or unset with the reason.</summary>
    public StreamedAudio? Open(string path, out string? error)
    {
        if (!Available)
        {
            error = "ffmpeg was not found on the PATH.";
            return null;
        }
        byte[] head = new byte[64];
        int headLength;
        try
        {
            using var file = File.OpenRead(path);
            headLength = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = FileErrors.ReadProblem(e);
            return null;
        }
        var type = AudioSniffer.Resolve(AudioCache.AudioTypeOf(path), head.AsSpan(0, headLength));
        if (FormatOf(type) is not { } format || headLength == 0)
        {
            error = headLength == 0 ? "The audio file is empty" : "Unknown audio type";
            return null;
        }
        if (Probe(format, path) is not { } shape)
        {
            error = "Not an " + Audio.AudioFormats.NameOf(type) + " file";
            return null;
        }
        // The exact frame count is what the decoder gives: counted by one pass that keeps nothing.
        long bytes = 0;
        try
        {
            using var counting = Decode(format, path);
            var buffer = new byte[1 << 16];
            int n;
            while ((n = counting.Read(buffer)) > 0)
            {
                bytes += n;
            }
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
        var frames = bytes / (2 * shape.Channels);
        if (frames == 0)
        {
            error = "Not an " + Audio.AudioFormats.NameOf(type) + " file";
            return null;
        }
        error = null;
        return new StreamedAudio(() => Decode(format, path), shape.Channels, shape.Rate, frames);
    }

    private (int Channels, int Rate)? Probe(string format, string path)
    {
        var start = new ProcessStartInfo(_ffprobe!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", format, "-select_streams", "a:0", "-show_entries", "stream=channels,sample_rate", "-of", "default=noprint_wrappers=1", path })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start);
        if (process is null)
        {
            return null;
        }
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        errors.GetAwaiter().GetResult();
        int? channels = null, rate = null;
        foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('=', 2);
            if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0)
            {
                if (parts[0] == "channels")
                {
                    channels = value;
                }
                else if (parts[0] == "sample_rate")
                {
                    rate = value;
                }
            }
        }
        return process.ExitCode == 0 && channels is { } c && rate is { } r ? (c, r) : null;
    }

    private Stream Decode(string format, string path)
    {
        var start = new ProcessStartInfo(_ffmpeg!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in DecodeArguments(format, path))
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new IOException("ffmpeg could not be started.");
        return new ProcessOutput(process, Path.GetFileName(path));
    }

    /// <summary>
    /// The decoder's standard output; its end is checked against the exit code, so a decoder that
    /// failed is an error, never silence. Disposing it ends the process.
    /// </summary>
    private sealed class ProcessOutput : Stream
    {
        private readonly Process _process;
        private readonly Stream _output;
        private readonly Task<string> _errors;
        private readonly string _name;

        public ProcessOutput(Process process, string name)
        {
            _process = process;
            _name = name;
            _output = process.StandardOutput.BaseStream;
            _errors = process.StandardError.ReadToEndAsync();
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = _output.Read(buffer);
            if (n == 0 && buffer.Length > 0)
            {
                _process.WaitForExit();
                if (_process.ExitCode != 0)
                {
                    var errors = _errors.GetAwaiter().GetResult().Trim();
                    throw new IOException("\"" + _name + "\" could not be decoded: "
                        + (errors.Length > 0 ? errors.Split('\n')[^1] : "ffmpeg ended with code " + _process.ExitCode.ToString(CultureInfo.InvariantCulture)));
                }
            }
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    if (!_process.HasExited)
                    {
                        _process.Kill();
                    }
                    _process.WaitForExit();
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
                _output.Dispose();
                _process.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
