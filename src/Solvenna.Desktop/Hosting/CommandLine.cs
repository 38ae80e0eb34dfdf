namespace Solvenna.Desktop.Hosting;

/// <summary>The app's command line: <c>--headless</c>, <c>--data-dir DIR</c>, <c>--script FILE</c>.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }

    public string? DataDirectory { get; init; }

    public string? Script { get; init; }

    /// <summary>Quits after the first presented frame and prints the time it took (used by the start-up benchmark).</summary>
    public bool MeasureStartup { get; init; }

    /// <summary>Writes the app's icon (the logo ring, 256 pixels) to this PNG file and ends; the install step uses it.</summary>
    public string? WriteIcon { get; init; }

    /// <summary>Renders the program of this name to <see cref="RenderOut"/> without a window, and ends.</summary>
    public string? Render { get; init; }

    /// <summary>The file a render writes (a taken name gets the next free number).</summary>
    public string? RenderOut { get; init; }

    /// <summary>The render's format ("wav", "opus", "mp3", "aac"); unset: by the file's extension.</summary>
    public string? RenderFormat { get; init; }

    /// <summary>The render's length in minutes (15 to 90); unset: the program's natural length.</summary>
    public int? RenderMinutes { get; init; }

    /// <summary>Why the command line could not be read, else unset.</summary>
    public string? Error { get; init; }

    public const string Usage = "usage: Solvenna [--headless] [--data-dir DIR] [--script FILE] [--write-icon FILE] [--render PROGRAM-NAME --out FILE [--format opus|mp3|aac|wav] [--minutes 15-90]]";

    // The options followed by a value, and where each keeps it.
    private static readonly Dictionary<string, Func<CommandLine, string, CommandLine>> ValueOptions = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = (line, value) => line with { DataDirectory = value },
        ["--write-icon"] = (line, value) => line with { WriteIcon = value },
        ["--script"] = (line, value) => line with { Script = value },
        ["--render"] = (line, value) => line with { Render = value },
        ["--out"] = (line, value) => line with { RenderOut = value },
        ["--format"] = (line, value) => line with { RenderFormat = value },
    };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // "./build.sh run -- --data-dir X" passes the separator on; it means nothing here.
                case "--":
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--measure-startup":
                    result = result with { MeasureStartup = true };
                    break;
                case "--minutes" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var minutes))
                    {
                        return result with { Error = $"--minutes takes a whole number of minutes, not \"{args[i]}\". {Usage}" };
                    }
                    result = result with { RenderMinutes = minutes };
                    break;
                case var option when i + 1 < args.Count && ValueOptions.TryGetValue(option, out var take):
                    result = take(result, args[++i]);
                    break;
                default:
                    return result with { Error = $"Unknown or incomplete option \"{args[i]}\". {Usage}" };
            }
        }
        return result;
    }
}
