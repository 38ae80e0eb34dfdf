using Solvenna.Server.Security;

namespace Solvenna.Server;

/// <summary>
/// The access key of a server that was given none: made once per installation and kept in a file of
/// the data directory that only its owner can read, so the app and its embedded server keep agreeing
/// across runs.
/// </summary>
internal static class AccessKeyFile
{
    public const string FileName = "access-key";

    public static string LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (RandomText.IsLettersAndDigits(kept, RandomText.AccessKeyLength))
            {
                return kept;
            }
            throw new InvalidOperationException($"The access key file {path} is damaged; remove it to make a new key.");
        }
        var key = RandomText.LettersAndDigits(RandomText.AccessKeyLength);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
            writer.Write(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another start made the key at the same moment; use theirs.
            return LoadOrCreate(dataDirectory);
        }
        return key;
    }
}
