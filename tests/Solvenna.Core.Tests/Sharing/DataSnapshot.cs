using System.Security.Cryptography;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>Every file under a data directory with a digest of its bytes, to show that a refused transfer changed nothing.</summary>
internal static class DataSnapshot
{
    /// <summary>Relative path → SHA-256 of every file, leaving out the folders named in <paramref name="leaveOut"/>.</summary>
    public static SortedDictionary<string, string> Of(string root, params string[] leaveOut)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path);
            if (leaveOut.Any(f => relative.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                continue;
            }
            files[relative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }
        return files;
    }
}
