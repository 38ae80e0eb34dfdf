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
    /// <remarks>
    /// MPEG audio is decoded whole, as raylib's decoder gives it: ffmpeg would trim the encoder's
    /// delay and padding that the file's header announces, and the player plays them.
    /// </remarks>
    public static IReadOnlyList<string> DecodeArguments(string format, string path) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin",
        .. format == "mp3" ? (string[])["-flags2", "+skip_manual"] : [],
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
        byte[] head = new byte[HeadBytes];
        int headLength;
        try
        {
            using var file = File.OpenRead(path);
            headLength = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (MpegHead.TagSize(head) is { } tag && tag + 256 > head.Length)
            {
                // Past a long ID3 tag, where the first frame is.
                head = new byte[Math.Min(tag + 256, MaxHeadBytes)];
                file.Position = 0;
                headLength = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            }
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
            using var counting = Decode(format, path, 0);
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
        // raylib's decoder plays the header frame of a VBR file as a frame of silence; ffmpeg
        // reads it as the header it is. The silence is put back.
        var lead = type == AudioType.Mpeg ? MpegHead.HeaderFrameSamples(head.AsSpan(0, headLength)) : 0;
        var frames = (bytes / (2 * shape.Channels)) + lead;
        if (frames == lead)
        {
            error = "Not an " + Audio.AudioFormats.NameOf(type) + " file";
            return null;
        }
        error = null;
        var leadBytes = lead * 2L * shape.Channels;
        return new StreamedAudio(() => Decode(format, path, leadBytes), shape.Channels, shape.Rate, frames);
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

    private const int HeadBytes = 4096;
    private const int MaxHeadBytes = 1 << 22;

    private Stream Decode(string format, string path, long silence)
    {
        var start = new ProcessStartInfo(_ffmpeg!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in DecodeArguments(format, path))
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new IOException("ffmpeg could not be started.");
        return new ProcessOutput(process, Path.GetFileName(path), silence);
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
        private long _silence;

        public ProcessOutput(Process process, string name, long silence)
        {
            _process = process;
            _name = name;
            _silence = silence;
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
            if (_silence > 0)
            {
                var zeros = (int)Math.Min(_silence, buffer.Length);
                buffer[..zeros].Clear();
                _silence -= zeros;
                return zeros;
            }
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

/// <summary>What the start of an MPEG audio file says: the length of its ID3 tag, and whether its first frame is a VBR header.</summary>
public static class MpegHead
{
    /// <summary>The bytes of the ID3v2 tag at the start, unset without one.</summary>
    public static int? TagSize(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3')
        {
            return null;
        }
        var size = (head[6] & 0x7f) << 21 | (head[7] & 0x7f) << 14 | (head[8] & 0x7f) << 7 | (head[9] & 0x7f);
        return 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
    }

    /// <summary>
    /// The samples a channel of the first frame holds when that frame is a Xing, Info or VBRI
    /// header (Layer III), else 0.
    /// </summary>
    public static int HeaderFrameSamples(ReadOnlySpan<byte> head)
    {
        var at = TagSize(head) ?? 0;
        if (at + 4 > head.Length || head[at] != 0xff || (head[at + 1] & 0xe0) != 0xe0)
        {
            return 0;
        }
        var version = (head[at + 1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
        var layer = (head[at + 1] >> 1) & 3;   // 1: Layer III
        if (version == 1 || layer != 1)
        {
            return 0;
        }
        var mono = ((head[at + 3] >> 6) & 3) == 3;
        var side = version == 3 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var crc = (head[at + 1] & 1) == 0 ? 2 : 0;
        var samples = version == 3 ? 1152 : 576;
        var xing = at + 4 + crc + side;
        return Says(head, xing, "Xing"u8) || Says(head, xing, "Info"u8) || Says(head, at + 4 + 32, "VBRI"u8) ? samples : 0;
    }

    private static bool Says(ReadOnlySpan<byte> head, int offset, ReadOnlySpan<byte> tag) =>
        offset + tag.Length <= head.Length && head.Slice(offset, tag.Length).SequenceEqual(tag);
}
