using System.Text.Json;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Design;

/// <summary>The coach's settings in <c>recording-settings.json</c> in the data directory; every device user shares them.</summary>
public static class TakeSettingsFile
{
    public const string FileName = "recording-settings.json";

    /// <summary>The settings, or the defaults when the file is missing or cannot be read; a target outside −40 … −10 LUFS is taken as −20.</summary>
    public static TakeSettings Read(IFileSystem files, string dataDirectory)
    {
        var path = Path.Join(dataDirectory, FileName);
        try
        {
            if (files.FileExists(path) && JsonSerializer.Deserialize<TakeSettings>(files.ReadAllText(path)) is { } settings)
            {
                return settings.TargetLufs is >= -40 and <= -10 ? settings : settings with { TargetLufs = -20 };
            }
        }
        catch (Exception e) when (e is JsonException || FileErrors.IsExpected(e))
        {
        }
        return new TakeSettings();
    }

    public static void Write(IFileSystem files, string dataDirectory, TakeSettings settings, ILogger log)
    {
        try
        {
            AtomicFile.WriteAllText(files, Path.Join(dataDirectory, FileName), JsonSerializer.Serialize(settings));
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.LogWarning(e, "The recording settings could not be written");
        }
    }
}
