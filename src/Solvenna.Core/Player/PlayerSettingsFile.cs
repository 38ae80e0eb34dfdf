using System.Text.Json;
using System.Text.Json.Nodes;
using Solvenna.Core.AppState;
using Solvenna.Core.Media.Envelopes;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Player;

/// <summary>
/// The account's player settings on disk: "&lt;user id&gt;playersettings.json" in the data folder,
/// written whole (<see cref="AtomicFile"/>). A missing, unreadable or damaged file reads as the
/// defaults, and a value out of range as its default, so a bad file never stops the player; the
/// next change writes a good one.
/// </summary>
public static class PlayerSettingsFile
{
    public const string Suffix = "playersettings.json";

    public static string PathOf(string dataDirectory, string? userId) => Path.Combine(dataDirectory, (userId ?? string.Empty) + Suffix);

    public static PlayerSettings Read(IFileSystem files, string path)
    {
        try
        {
            if (!files.FileExists(path))
            {
                return PlayerSettings.Default;
            }
            using var stream = files.OpenRead(path);
            if (JsonNode.Parse(stream) is not JsonObject root)
            {
                return PlayerSettings.Default;
            }
            var depth = DuckingEnvelope.DefaultDepthDb;
            if (root["duckingDepthDb"] is JsonValue d && d.TryGetValue<double>(out var value) && double.IsFinite(value) && value >= 0 && value <= DuckingEnvelope.MaxDepthDb)
            {
                depth = (float)value;
            }
            var timers = new Dictionary<string, SleepTimerChoice>(StringComparer.Ordinal);
            if (root["sleepTimers"] is JsonObject map)
            {
                foreach (var (key, node) in map)
                {
                    if (node is JsonValue v && v.TryGetValue<string>(out var text) && SleepTimerChoice.Parse(text) is { IsOff: false } choice)
                    {
                        timers[key] = choice;
                    }
                }
            }
            return new PlayerSettings(depth, timers);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException || FileErrors.IsExpected(e))
        {
            return PlayerSettings.Default;
        }
    }

    /// <summary>Writes the settings whole; false (the old file kept) when the disk refuses.</summary>
    public static bool Write(IFileSystem files, string path, PlayerSettings settings)
    {
        var timers = new JsonObject();
        foreach (var (key, choice) in settings.Timers.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            timers[key] = choice.ToString();
        }
        var root = new JsonObject
        {
            ["duckingDepthDb"] = Math.Round(settings.DuckingDepthDb, 1),
            ["sleepTimers"] = timers,
        };
        try
        {
            AtomicFile.WriteAllText(files, path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return false;
        }
    }
}
