using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;

namespace Solvenna.Core.Render;

/// <summary>
/// What to export: the program, the kind of file, the length (unset: its natural one), the folder,
/// the file's name without its extension (unset: the program's name, made safe), and how far the
/// affirmations lower the music and the technique (the player's setting; 0 is off).
/// </summary>
public sealed record ExportRequest(ProgramDesign Program, RenderFormat Format, int? Minutes, string Folder, string? Stem = null,
    float DuckingDepthDb = Media.Envelopes.DuckingEnvelope.DefaultDepthDb);

/// <summary>How an export ended: the file written, or the reason it was not, or cancelled.</summary>
public sealed record ExportResult(string? Path, string? Error, bool Cancelled = false)
{
    public bool Written => Path is not null;
}

/// <summary>
/// Renders a program into one audio file: finds its layers where the player finds them (the
/// catalogue cache and the recordings folder), decodes them with the player's decoders, mixes
/// them block by block and writes WAV itself or hands the samples to the encoder. The file is
/// written under a temporary name in the target folder and then takes the program's name, never
/// another file's place: a name that is taken gets the next free number. Blocking: run it off the
/// UI thread.
/// </summary>
public sealed class ProgramExport(string dataDirectory, IFileSystem files, IRenderDecoder decoder, IRenderEncoder encoder)
{
    /// <summary>Most numbered names tried before giving up.</summary>
    private const int MaxNumber = 9999;

    private const string PartSuffix = ".part";

    /// <summary>The description tag of a rendered program.</summary>
    public static string DescriptionOf(ProgramDesign program) =>
        "Relaxation and affirmation program"
        + (string.IsNullOrWhiteSpace(program.Technique.Title) ? string.Empty : ": " + program.Technique.Title)
        + (string.IsNullOrWhiteSpace(program.Music.Title) ? string.Empty : " with " + program.Music.Title);

    /// <summary>
    /// The layers' decoded sound, or unset with a message that names every layer that is missing
    /// or could not be decoded.
    /// </summary>
    public RenderMedia? LoadMedia(ProgramDesign program, out string? error)
    {
        var problems = new List<string>();
        var audios = Path.Join(dataDirectory, "Audios");
        var music = Catalogue(audios, program.Music, "the music", problems, required: true);
        var technique = Catalogue(audios, program.Technique, "the technique", problems, required: false);
        var recordings = new DecodedAudio?[ProgramSchedule.Affirmations];
        for (var n = 1; n <= ProgramSchedule.Affirmations; n++)
        {
            var name = program.Recordings[n];
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }
            var path = RecordingNames.PathOf(dataDirectory, name);
            if (path is null || files.LengthOrNull(path) is not { } length)
            {
                problems.Add("recording " + n.ToString(CultureInfo.InvariantCulture) + " (" + name + ")");
                continue;
            }
            // As in the player: a recording too short to hold sound is not played.
            if (length <= AudioFetches.PlayerRecordingMinSize)
            {
                continue;
            }
            recordings[n - 1] = Decoded(path, "recording " + n.ToString(CultureInfo.InvariantCulture), problems);
        }
        if (problems.Count > 0 || music is null)
        {
            music?.Dispose();
            technique?.Dispose();
            error = "Not on this computer or not readable: " + string.Join(", ", problems) + ". Play the program once to fetch its sounds.";
            return null;
        }
        error = null;
        return new RenderMedia(music, technique, recordings);
    }

    private RenderSound? Catalogue(string folder, ProgramAudio audio, string what, List<string> problems, bool required)
    {
        if (string.IsNullOrEmpty(audio.File))
        {
            if (required)
            {
                problems.Add(what);
            }
            return null;
        }
        var shown = what + " \"" + (string.IsNullOrWhiteSpace(audio.Title) ? audio.File : audio.Title) + "\"";
        var path = StoredName.Join(folder, audio.File);
        // As in the player: a cached file counts only past the size of a real one.
        if (path is null || !(files.LengthOrNull(path) > AudioFetches.CatalogueMinSize))
        {
            problems.Add(shown);
            return null;
        }
        var sound = decoder.Open(path, out var why);
        if (sound is null)
        {
            problems.Add(shown + " (" + (why ?? "not decoded") + ")");
        }
        return sound;
    }

    private DecodedAudio? Decoded(string path, string shown, List<string> problems)
    {
        var audio = decoder.Decode(path, out var why);
        if (audio is null)
        {
            problems.Add(shown + " (" + (why ?? "not decoded") + ")");
        }
        return audio;
    }

    /// <summary>
    /// Renders <paramref name="request"/>; <paramref name="progress"/> hears the share done (0 to 1)
    /// after every block; a cancel removes the partial file.
    /// </summary>
    public ExportResult Run(ExportRequest request, Action<double>? progress, CancellationToken cancel, IEnumerable<GainShape>? shapes = null)
    {
        if (request.Format != RenderFormat.Wav && encoder.Problem is { } noEncoder)
        {
            return new ExportResult(null, noEncoder);
        }
        if (LoadMedia(request.Program, out var missing) is not { } media)
        {
            return new ExportResult(null, missing);
        }
        using (media)
        {
            return Render(request, media, progress, shapes, cancel);
        }
    }

    private ExportResult Render(ExportRequest request, RenderMedia media, Action<double>? progress, IEnumerable<GainShape>? shapes, CancellationToken cancel)
    {
        var plan = RenderPlan.For(request.Program, media, request.Minutes);
        // What the player plays: its ducking under the voice, besides the ending fade the plan holds.
        var mix = new ProgramMix(plan, [new RenderDucking(plan, request.DuckingDepthDb).Shape, .. shapes ?? []]);
        var tags = new RenderTags(string.IsNullOrWhiteSpace(request.Program.Name) ? "Program" : request.Program.Name!, DescriptionOf(request.Program));
        var stem = request.Stem is { Length: > 0 } given ? SafeName(given) : SafeName(request.Program.Name);
        var extension = RenderFormats.Extension(request.Format);
        try
        {
            files.CreateDirectory(request.Folder);
        }
        catch (Exception e) when (FileErrors.IsExpected(e) || e is ArgumentException or NotSupportedException)
        {
            return new ExportResult(null, "The folder could not be made: " + FileErrors.ReadProblem(e));
        }
        var part = Path.Join(request.Folder, "." + stem + "." + Guid.NewGuid().ToString("N")[..8] + extension + PartSuffix);
        try
        {
            if (request.Format == RenderFormat.Wav)
            {
                using var stream = files.CreateNew(part);
                WriteWav(mix, stream, tags, progress, cancel);
                files.Flush(stream);
            }
            else
            {
                using var encoding = encoder.Start(request.Format, part, tags);
                try
                {
                    WriteRaw(mix, encoding.Input, progress, cancel);
                }
                catch
                {
                    encoding.Abort();
                    throw;
                }
                if (encoding.Finish() is { } failed)
                {
                    TryDelete(part);
                    return new ExportResult(null, "The encoder failed: " + failed);
                }
            }
            return new ExportResult(MoveToFreeName(part, request.Folder, stem, extension), null);
        }
        catch (OperationCanceledException)
        {
            TryDelete(part);
            return new ExportResult(null, null, Cancelled: true);
        }
        catch (LayerReadException e)
        {
            TryDelete(part);
            return new ExportResult(null, "A sound of the program could not be read: " + e.Message);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            TryDelete(part);
            return new ExportResult(null, "The file could not be written: " + FileErrors.ReadProblem(e));
        }
    }

    /// <summary>The program's name as a file name: what a folder could not hold becomes "_", and an empty one is "Program".</summary>
    public static string SafeName(string? name)
    {
        var builder = new StringBuilder();
        foreach (var c in (name ?? string.Empty).Trim())
        {
            builder.Append(c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c) ? '_' : c);
        }
        var safe = builder.ToString().Trim().TrimStart('.').TrimEnd('.', ' ');
        safe = StoredName.Fit(safe, 200);
        return safe.Length == 0 ? "Program" : safe;
    }

    /// <summary>"Name.ext", or the first free "Name (2).ext", "Name (3).ext", … in <paramref name="folder"/>.</summary>
    public static string FreePath(IFileSystem files, string folder, string stem, string extension)
    {
        for (var n = 1; n <= MaxNumber; n++)
        {
            var path = NumberedPath(folder, stem, extension, n);
            if (!files.FileExists(path))
            {
                return path;
            }
        }
        throw new IOException("Every numbered name of \"" + stem + extension + "\" is taken.");
    }

    private static string NumberedPath(string folder, string stem, string extension, int n) =>
        Path.Join(folder, n == 1 ? stem + extension : stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ")" + extension);

    // The move never replaces a file: a name taken in the meantime makes it try the next one.
    private string MoveToFreeName(string part, string folder, string stem, string extension)
    {
        for (var n = 1; n <= MaxNumber; n++)
        {
            var path = NumberedPath(folder, stem, extension, n);
            if (files.FileExists(path))
            {
                continue;
            }
            try
            {
                files.Move(part, path, overwrite: false);
                return path;
            }
            catch (IOException) when (files.FileExists(path) && files.FileExists(part))
            {
                // Taken between the look and the move.
            }
        }
        TryDelete(part);
        throw new IOException("Every numbered name of \"" + stem + extension + "\" is taken.");
    }

    private void TryDelete(string path)
    {
        try
        {
            if (files.FileExists(path))
            {
                files.Delete(path);
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // A partial file that cannot be removed stays under its hidden temporary name.
        }
    }

    /// <summary>The mix as a 32-bit float WAV file with the tags in its INFO list.</summary>
    public static void WriteWav(ProgramMix mix, Stream output, RenderTags tags, Action<double>? progress, CancellationToken cancel)
    {
        output.Write(WavHeader(mix.Frames, tags));
        WriteRaw(mix, output, progress, cancel);
    }

    /// <summary>The mix as raw little-endian float, two channels at 44.1 kHz.</summary>
    public static void WriteRaw(ProgramMix mix, Stream output, Action<double>? progress, CancellationToken cancel)
    {
        var block = new float[ProgramMix.BlockFrames * 2];
        var bytes = new byte[block.Length * sizeof(float)];
        int frames;
        while ((frames = mix.Read(block)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var count = frames * 2;
            for (var i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), block[i]);
            }
            output.Write(bytes, 0, count * 4);
            progress?.Invoke(mix.Frames == 0 ? 1 : mix.Position / (double)mix.Frames);
        }
    }

    /// <summary>The header of a WAV file of <paramref name="frames"/> stereo float frames at 44.1 kHz, with a title and a comment.</summary>
    public static byte[] WavHeader(long frames, RenderTags tags)
    {
        var info = new MemoryStream();
        void Tag(string id, string text)
        {
            var value = Encoding.UTF8.GetBytes(text + "\0");
            info.Write(Encoding.ASCII.GetBytes(id));
            info.Write(LittleEndian((uint)value.Length));
            info.Write(value);
            if (value.Length % 2 == 1)
            {
                info.WriteByte(0);
            }
        }
        info.Write("INFO"u8);
        Tag("INAM", tags.Title);
        Tag("ICMT", tags.Description);
        var list = info.ToArray();
        var data = checked((uint)(frames * 2 * sizeof(float)));
        var header = new MemoryStream();
        header.Write("RIFF"u8);
        header.Write(LittleEndian(checked((uint)(4 + (8 + 16) + (8 + list.Length) + 8) + data)));
        header.Write("WAVEfmt "u8);
        header.Write(LittleEndian(16));
        header.Write([3, 0, 2, 0]); // IEEE float, two channels
        header.Write(LittleEndian(ProgramMix.Rate));
        header.Write(LittleEndian(ProgramMix.Rate * 2 * sizeof(float)));
        header.Write([8, 0, 32, 0]); // block align, bits
        header.Write("LIST"u8);
        header.Write(LittleEndian((uint)list.Length));
        header.Write(list);
        header.Write("data"u8);
        header.Write(LittleEndian(data));
        return header.ToArray();
    }

    private static byte[] LittleEndian(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        return b;
    }
}
