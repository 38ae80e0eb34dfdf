/*
 * Checks a render request from the command line, finds the named program and hands it to the
 * exporter, turning each outcome into its own return code. Run settles format, extension and
 * length before it looks the program up with Find, so a usage mistake is reported without reading
 * any inbox. The export then runs with a progress callback and the caller's cancellation token.
 * Only the path of a finished file goes to the output writer; messages and progress go to the
 * error writer, so a script can read the path alone.
 */
using System.Globalization;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Render;
using Solvenna.Desktop.Render;

namespace Solvenna.Desktop.Hosting;

/// <summary>
/// <c>--render PROGRAM-NAME --out FILE [--format opus] [--minutes 30]</c>: renders a program of
/// the inboxes in the data directory into one audio file without a window, with a progress line
/// on the error output and the written path on the standard output.
/// </summary>
public static class RenderCommand
{
    public const int Written = 0;
    public const int Usage = 2;
    public const int NoSuchProgram = 4;
    public const int MediaMissing = 5;
    public const int WriteFailed = 6;
    public const int Cancelled = 130;

    public static int Run(CommandLine command, string dataDirectory, TextWriter output, TextWriter errors, CancellationToken cancel)
    {
        if (command.RenderOut is not { Length: > 0 } outFile)
        {
            errors.WriteLine("--render needs --out FILE. " + CommandLine.Usage);
            return Usage;
        }
        var byExtension = RenderFormats.OfPath(outFile);
        RenderFormat format;
        // A named format takes precedence over the one the file name implies; the name decides
        // only when no format was given.
        if (command.RenderFormat is { } named)
        {
            if (RenderFormats.Parse(named) is not { } parsed)
            {
                errors.WriteLine($"Unknown format \"{named}\": choose opus, mp3, aac or wav.");
                return Usage;
            }
            format = parsed;
        }
        else if (byExtension is { } fromName)
        {
            format = fromName;
        }
        else
        {
            errors.WriteLine($"\"{outFile}\" does not say its format: end it in .opus, .mp3, .m4a or .wav, or give --format.");
            return Usage;
        }
        var extension = Path.GetExtension(outFile);
        // Only a recognised extension can contradict the format: "mix.wav" with opus is refused,
        // while "mix.v2" with opus passes.
        if (extension.Length > 0 && byExtension is not null && !string.Equals(extension, RenderFormats.Extension(format), StringComparison.OrdinalIgnoreCase))
        {
            errors.WriteLine($"\"{outFile}\" ends in {extension}, but the format is {RenderFormats.NameOf(format)} ({RenderFormats.Extension(format)}).");
            return Usage;
        }
        // Both bounds are allowed, and a length left out skips the check and reaches the export as
        // null.
        if (command.RenderMinutes is { } m && (m < RenderPlan.MinMinutes || m > RenderPlan.MaxMinutes))
        {
            errors.WriteLine($"--minutes is {RenderPlan.MinMinutes} to {RenderPlan.MaxMinutes}, not {m.ToString(CultureInfo.InvariantCulture)}.");
            return Usage;
        }
        var name = command.Render!;
        if (Find(dataDirectory, name) is not { } program)
        {
            errors.WriteLine($"No program named \"{name}\" in the inbox in {dataDirectory}.");
            return NoSuchProgram;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(outFile))!;
        // An unrecognised ending is part of the name: "mix.v2" stays whole, while "mix.opus"
        // becomes "mix".
        var stem = byExtension is null ? Path.GetFileName(outFile) : Path.GetFileNameWithoutExtension(outFile);
        var export = new ProgramExport(dataDirectory, LocalFileSystem.Instance, new RaylibRenderDecoder(), new FfmpegRenderEncoder());
        // Starting at -1 lets 0 % be shown, and still being -1 afterwards means no progress line
        // was written.
        var shown = -1;
        var result = export.Run(new ExportRequest(program, format, command.RenderMinutes, folder, stem), done =>
        {
            var percent = (int)(done * 100);
            if (percent != shown)
            {
                shown = percent;
                errors.Write($"\rRendering \"{name}\": {percent.ToString(CultureInfo.InvariantCulture),3} %");
            }
        }, cancel);
        // The progress line is rewritten in place with a carriage return, so it must be ended
        // before any further message.
        if (shown >= 0)
        {
            errors.WriteLine();
        }
        if (result.Cancelled)
        {
            errors.WriteLine("Cancelled; nothing was written.");
            return Cancelled;
        }
        if (result.Path is { } path)
        {
            output.WriteLine(path);
            return Written;
        }
        errors.WriteLine(result.Error);
        // Missing media is recognised only by how the error text begins; rewording that text would
        // turn this result into WriteFailed.
        return result.Error?.StartsWith("Not on this computer", StringComparison.Ordinal) == true ? MediaMissing : WriteFailed;
    }

    /// <summary>The program named <paramref name="name"/> in any inbox of the data directory: the exact name first, then ignoring case.</summary>
    public static ProgramDesign? Find(string dataDirectory, string name)
    {
        var designs = new List<ProgramDesign>();
        if (Directory.Exists(dataDirectory))
        {
            // Sorting by path makes the choice repeatable when several inboxes hold a program of
            // the same name: the first file wins.
            foreach (var file in Directory.GetFiles(dataDirectory, "*" + InboxStore.FileSuffix).Order(StringComparer.Ordinal))
            {
                designs.AddRange(InboxReader.ReadFile(LocalFileSystem.Instance, file).Items.Select(i => i.ToDesign()));
            }
        }
        // An exact match in a later inbox beats a match in an earlier one that differs in case.
        return designs.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.Ordinal))
            ?? designs.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));
    }
}
