using System.Diagnostics;
using System.Globalization;
using Solvenna.Core.Render;
using Solvenna.Desktop.Video;

namespace Solvenna.Desktop.Render;

/// <summary>
/// Encodes a render with the ffmpeg command: the raw samples go to its standard input, the
/// arguments are a list (never a shell line), and the program's name and description become the
/// file's title and comment tags.
/// </summary>
public sealed class FfmpegRenderEncoder : IRenderEncoder
{
    private readonly string? _ffmpeg;

    public FfmpegRenderEncoder(string? ffmpeg = null)
    {
        _ffmpeg = ffmpeg ?? FfmpegLocator.Find("ffmpeg");
    }

    public string? Problem => _ffmpeg is null ? "Only WAV can be written: ffmpeg was not found on the PATH." : null;

    /// <summary>The ffmpeg arguments that turn raw stereo float at 44.1 kHz on standard input into <paramref name="path"/>.</summary>
    public static IReadOnlyList<string> Arguments(RenderFormat format, string path, RenderTags tags)
    {
        var (codec, bitrate, muxer) = format switch
        {
            RenderFormat.Opus => ("libopus", "128k", "opus"),
            RenderFormat.Mp3 => ("libmp3lame", "192k", "mp3"),
            RenderFormat.Aac => ("aac", "192k", "ipod"),
            _ => throw new ArgumentOutOfRangeException(nameof(format), "WAV is written without ffmpeg."),
        };
        return
        [
            "-hide_banner", "-loglevel", "error", "-n",
            "-f", "f32le", "-ar", ProgramMix.Rate.ToString(CultureInfo.InvariantCulture), "-ac", "2", "-i", "pipe:0",
            "-map_metadata", "-1",
            "-metadata", "title=" + tags.Title,
            "-metadata", "comment=" + tags.Description,
            "-c:a", codec, "-b:a", bitrate,
            "-f", muxer, path,
        ];
    }

    public IRenderEncoding Start(RenderFormat format, string path, RenderTags tags)
    {
        var start = new ProcessStartInfo(_ffmpeg ?? throw new InvalidOperationException(Problem))
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in Arguments(format, path, tags))
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new IOException("ffmpeg could not be started.");
        return new Encoding(process);
    }

    private sealed class Encoding : IRenderEncoding
    {
        private readonly Process _process;
        private readonly Task<string> _errors;
        private readonly Task _output;

        public Encoding(Process process)
        {
            _process = process;
            // Both pipes are drained as they fill, so ffmpeg never stalls on a full one.
            _errors = process.StandardError.ReadToEndAsync();
            _output = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            Input = new BufferedStream(process.StandardInput.BaseStream, 1 << 16);
        }

        public Stream Input { get; }

        public string? Finish()
        {
            try
            {
                Input.Dispose();
            }
            catch (IOException)
            {
                // ffmpeg ended early; its message says why.
            }
            _process.WaitForExit();
            _output.GetAwaiter().GetResult();
            var errors = _errors.GetAwaiter().GetResult().Trim();
            return _process.ExitCode == 0 ? null : (errors.Length > 0 ? errors.Split('\n')[^1] : "ffmpeg ended with code " + _process.ExitCode.ToString(CultureInfo.InvariantCulture));
        }

        public void Abort()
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
        }

        public void Dispose()
        {
            try
            {
                Input.Dispose();
            }
            catch (IOException)
            {
                // The pipe closed with the process.
            }
            _process.Dispose();
        }
    }
}
