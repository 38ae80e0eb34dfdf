/*
 * Playback runs on two sides that meet in queues. Play creates a Session, whose background task
 * probes the file, starts the ffmpeg processes and then reads pictures, while a second task reads
 * the sound if there is any. Update, called on the UI thread, takes what those readers have queued
 * and moves it into the texture and the raylib stream. Pictures are timed by the session's
 * stopwatch, and sound goes out as the stream asks for more. Stop ends the session and releases
 * the texture, and Play calls it before starting anything new.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Solvenna.Core.Platform;
using Solvenna.Desktop.Audio;

namespace Solvenna.Desktop.Video;

/// <summary>
/// Plays a local video with the ffmpeg command: one process decodes the picture to RGBA frames at
/// a modest size, another the sound to float samples; the frames are drawn on the video surface
/// ("video" sprite) and the sound goes out through a raylib audio stream. Without ffmpeg,
/// <see cref="Error"/> says so and nothing else changes.
/// </summary>
public sealed unsafe class FfmpegVideoPlayer : IVideoPlayer, IDisposable
{
    public const string MissingMessage = "Video cannot play here: the ffmpeg program is not installed.";
    /// <summary>
    /// Wider videos are scaled down to this width; narrower ones keep their own, rounded down to an
    /// even number.
    /// </summary>
    private const int MaxWidth = 480;
    private const int AudioRate = 44100;

    private readonly ILogger _log;
    private readonly RaylibAudioSystem _audio;
    private readonly Func<string?> _findFfmpeg;
    /// <summary>
    /// A session that has played out stays here until Stop or the next Play, so Frame goes on
    /// giving the last picture.
    /// </summary>
    private Session? _session;
    private Texture2D _texture;
    private bool _hasTexture;

    public FfmpegVideoPlayer(ILogger log, RaylibAudioSystem audio, Func<string?>? findFfmpeg = null)
    {
        _log = log;
        _audio = audio;
        _findFfmpeg = findFfmpeg ?? (() => FfmpegLocator.Find("ffmpeg"));
    }

    /// <summary>
    /// True from the moment Play creates the session, even while the file is still being probed,
    /// and false once the last queued picture is taken. Sound still queued does not count.
    /// </summary>
    public bool IsPlaying => _session is { Finished: false };

    /// <summary>Pictures put on the video surface so far (a new one needs a new frame on screen).</summary>
    public long FramesShown { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The picture to draw, once the first frame has arrived.</summary>
    public Texture2D? Frame => _hasTexture && _session is not null ? _texture : null;

    public void Play(string path)
    {
        // Comes before the checks, so asking for a missing file still ends the video that was
        // playing.
        Stop();
        if (!File.Exists(path))
        {
            Error = "Video file not found";
            return;
        }
        var ffmpeg = _findFfmpeg();
        // ffprobe is expected beside ffmpeg; an ffmpeg without it is reported as missing too.
        var ffprobe = ffmpeg is null ? null : Path.Combine(Path.GetDirectoryName(ffmpeg)!, "ffprobe");
        if (ffmpeg is null || ffprobe is null || !File.Exists(ffprobe))
        {
            Error = MissingMessage;
            _log.LogWarning(MissingMessage);
            return;
        }
        Error = null;
        // Returns at once, because probing runs in the background. A file that cannot be read
        // therefore shows up in Error at a later Update, not here.
        _session = new Session(ffmpeg, ffprobe, path, _log);
    }

    public void Stop()
    {
        _session?.Dispose();
        _session = null;
        if (_hasTexture)
        {
            // Raylib needs its graphics context for this, so Stop, and with it Play and Dispose,
            // belongs on the thread that draws.
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
    }

    /// <summary>Shows the frame due now and feeds the sound; the host calls it every frame on the UI thread.</summary>
    public void Update()
    {
        if (_session is not { } s)
        {
            return;
        }
        if (s.Failed is { } failure)
        {
            // Copied before Stop drops the session that holds it. Stop leaves Error alone, so the
            // message stays until a later Play.
            Error = failure;
            Stop();
            return;
        }
        // Zero means the probe has not finished. Start assigns Fps and Height before Width, so the
        // size is read here once Width is set.
        if (s.Width == 0)
        {
            return;
        }
        if (!_hasTexture)
        {
            // The black image gives the texture its size and its format of four bytes a pixel,
            // which must match the RGBA frames copied in below.
            var image = Raylib.GenImageColor(s.Width, s.Height, Color.Black);
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }
        if (s.TakeDueFrame() is { } frame)
        {
            fixed (byte* p = frame)
            {
                Raylib.UpdateTexture(_texture, p);
            }
            FramesShown++;
            // The pixels have been copied to the texture, so the reader may now overwrite this
            // array.
            s.Recycle(frame);
        }
        // Without a device the sound queue fills and its reader waits; the picture has its own
        // process and queue and plays on.
        if (_audio.HasOutputDevice)
        {
            s.FeedSound();
        }
    }

    public void Dispose() => Stop();

    /// <summary>One playing file: the two decoder processes, their readers and the sound stream.</summary>
    private sealed class Session : IDisposable
    {
        private readonly ILogger _log;
        private readonly ConcurrentQueue<byte[]> _frames = new();
        /// <summary>
        /// Used frame arrays for the reader to fill again. They are interchangeable because the
        /// frame size is fixed for the whole session.
        /// </summary>
        private readonly ConcurrentBag<byte[]> _spare = new();
        private readonly ConcurrentQueue<float[]> _sound = new();
        private readonly Stopwatch _clock = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Process> _processes = new();
        private AudioStream _stream;
        private bool _streamOpen;
        /// <summary>
        /// Frames taken from the queue, skipped ones included, which makes it the index of the next
        /// frame to come.
        /// </summary>
        private long _shown;
        private volatile bool _pictureDone;
        /// <summary>
        /// The sound chunk being used up, with _pendingAt at its next unread sample. What does not
        /// fit in one stream update waits here for the next.
        /// </summary>
        private float[] _pending = Array.Empty<float>();
        private int _pendingAt;

        public Session(string ffmpeg, string ffprobe, string path, ILogger log)
        {
            _log = log;
            _ = Task.Run(() => Start(ffmpeg, ffprobe, path));
        }

        public volatile string? Failed;

        public int Width { get; private set; }

        public int Height { get; private set; }

        public double Fps { get; private set; } = 25;

        /// <summary>
        /// Both parts are needed: when the decoder ends, a few frames may still be queued for their
        /// time on screen.
        /// </summary>
        public bool Finished => _pictureDone && _frames.IsEmpty;

        private void Start(string ffmpeg, string ffprobe, string path)
        {
            try
            {
                var probe = VideoProbe.Run(ffprobe, path);
                if (probe is null)
                {
                    Failed = "The video could not be read.";
                    return;
                }
                // Clearing the lowest bit makes both sides even. A 1080x1920 video gets width 480
                // and height 853.33, rounded to 853 and then cut to 852; the height has no upper
                // limit of its own.
                var width = Math.Min(MaxWidth, probe.Width) & ~1;
                var height = Math.Max(2, (int)Math.Round(probe.Height * (width / (double)probe.Width)) & ~1);
                Fps = probe.FramesPerSecond;
                var picture = Launch(ffmpeg, "-v", "error", "-i", path, "-an", "-vf", $"scale={width}:{height}", "-pix_fmt", "rgba", "-f", "rawvideo", "-");
                Process? sound = probe.HasAudio
                    ? Launch(ffmpeg, "-v", "error", "-i", path, "-vn", "-ac", "2", "-ar", AudioRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "f32le", "-")
                    : null;
                Height = height;
                Width = width;
                _clock.Start();
                if (sound is not null)
                {
                    // Needs a task of its own, because ReadPicture keeps this one busy until the
                    // picture ends.
                    _ = Task.Run(() => ReadSound(sound));
                }
                // Raw video has no frame headers, so frames are told apart by byte count alone:
                // 480x270 takes 518,400 bytes.
                ReadPicture(picture, width * height * 4);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Failed = "The video could not be played: " + e.Message;
            }
        }

        private Process Launch(string ffmpeg, params string[] args)
        {
            var start = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            p.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    _log.LogWarning("ffmpeg: " + e.Data);
                }
            };
            // Error output has to be drained, or a full pipe would block ffmpeg in the middle of
            // decoding.
            p.BeginErrorReadLine();
            // Dispose walks this list on another thread.
            lock (_processes)
            {
                _processes.Add(p);
            }
            return p;
        }

        private void ReadPicture(Process p, int frameBytes)
        {
            var output = p.StandardOutput.BaseStream;
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    // A few frames ahead is enough; the reader waits for the screen to catch up.
                    while (_frames.Count >= 4 && !_stop.IsCancellationRequested)
                    {
                        // Meanwhile the pipe fills up and ffmpeg blocks on writing, which holds
                        // back the decoding as well.
                        Thread.Sleep(5);
                    }
                    var frame = _spare.TryTake(out var f) ? f : new byte[frameBytes];
                    // False at the end of the stream; a last frame that is cut short is dropped
                    // rather than shown.
                    if (!Fill(output, frame))
                    {
                        break;
                    }
                    _frames.Enqueue(frame);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
            // Reached after the end, a cancellation or a failed read alike, so Finished can become
            // true in all three cases.
            _pictureDone = true;
        }

        private void ReadSound(Process p)
        {
            var output = p.StandardOutput.BaseStream;
            var bytes = new byte[4096 * 2 * sizeof(float)];
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    while (_sound.Count > 64 && !_stop.IsCancellationRequested)
                    {
                        Thread.Sleep(5);
                    }
                    var n = output.Read(bytes, 0, bytes.Length);
                    if (n <= 0)
                    {
                        break;
                    }
                    var samples = new float[n / sizeof(float)];
                    Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * sizeof(float));
                    _sound.Enqueue(samples);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        private static bool Fill(Stream s, byte[] frame)
        {
            var at = 0;
            while (at < frame.Length)
            {
                // A pipe may hand over fewer bytes than asked for, so reading goes on until the
                // frame is full.
                var n = s.Read(frame, at, frame.Length - at);
                if (n <= 0)
                {
                    return false;
                }
                at += n;
            }
            return true;
        }

        /// <summary>The newest frame whose time has come, or unset; older due frames are skipped.</summary>
        public byte[]? TakeDueFrame()
        {
            // Index of the frame that belongs on screen now. At 25 frames a second, 0.1 s gives 2:
            // if frames 0 to 2 are queued and none was taken, 0 and 1 go back to the spares, 2 is
            // returned and _shown becomes 3.
            var due = (long)(_clock.Elapsed.TotalSeconds * Fps);
            byte[]? chosen = null;
            while (_shown <= due && _frames.TryDequeue(out var frame))
            {
                if (chosen is not null)
                {
                    _spare.Add(chosen);
                }
                chosen = frame;
                _shown++;
            }
            return chosen;
        }

        public void Recycle(byte[] frame) => _spare.Add(frame);

        public void FeedSound()
        {
            if (!_streamOpen)
            {
                if (_sound.IsEmpty)
                {
                    return;
                }
                // Rate, 32-bit samples and two channels must match what ffmpeg is told to write in
                // Start.
                _stream = Raylib.LoadAudioStream(AudioRate, 32, 2);
                Raylib.PlayAudioStream(_stream);
                _streamOpen = true;
            }
            // One half of the stream's buffer is what one update may fill.
            var frames = RaylibAudioSystem.StreamBufferFrames / 2;
            // Two interleaved samples, left and right, make one audio frame.
            var buffer = new float[frames * 2];
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                var filled = 0;
                while (filled < buffer.Length)
                {
                    if (_pendingAt >= _pending.Length)
                    {
                        if (!_sound.TryDequeue(out var next))
                        {
                            break;
                        }
                        _pending = next;
                        _pendingAt = 0;
                    }
                    var n = Math.Min(buffer.Length - filled, _pending.Length - _pendingAt);
                    Array.Copy(_pending, _pendingAt, buffer, filled, n);
                    _pendingAt += n;
                    filled += n;
                }
                // With nothing queued the stream would go on asking, so this break is what ends
                // the loop. The next Update tries again.
                if (filled == 0)
                {
                    break;
                }
                fixed (float* p = buffer)
                {
                    // Raylib counts frames, not samples, hence the halving; a partly filled buffer
                    // sends just the part that was filled.
                    Raylib.UpdateAudioStream(_stream, p, filled / 2);
                }
            }
        }

        public void Dispose()
        {
            // Cancelling ends the readers' waiting loops; killing the processes then ends reads
            // that are blocked on a pipe.
            _stop.Cancel();
            lock (_processes)
            {
                foreach (var p in _processes)
                {
                    try
                    {
                        if (!p.HasExited)
                        {
                            p.Kill(entireProcessTree: true);
                        }
                    }
                    catch (InvalidOperationException)
                    {
                    }
                    p.Dispose();
                }
                _processes.Clear();
            }
            if (_streamOpen)
            {
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
                _streamOpen = false;
            }
        }
    }
}
