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

    /// <summary>Why the command line could not be read, else unset.</summary>
    public string? Error { get; init; }

    public const string Usage = "usage: Solvenna [--headless] [--data-dir DIR] [--script FILE] [--write-icon FILE]";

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
                case "--data-dir" when i + 1 < args.Count:
                    result = result with { DataDirectory = args[++i] };
                    break;
                case "--write-icon" when i + 1 < args.Count:
                    result = result with { WriteIcon = args[++i] };
                    break;
                case "--script" when i + 1 < args.Count:
                    result = result with { Script = args[++i] };
                    break;
                default:
                    return result with { Error = $"Unknown or incomplete option \"{args[i]}\". {Usage}" };
            }
        }
        return result;
    }
}
