/*
 * Walks up from the test's output folder to the nearest one holding Solvenna.sln, throws if there
 * is none, and joins relative paths to it without checking that the target exists.
 */
namespace Solvenna.Server.Tests;

/// <summary>Finds files of the source tree from the test's output folder.</summary>
internal static class RepositoryFiles
{
    public static string Root
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Solvenna.sln")))
            {
                folder = folder.Parent;
            }
            return folder?.FullName ?? throw new DirectoryNotFoundException("Solvenna.sln not found above the test folder.");
        }
    }

    public static string PathOf(string relative) => Path.Combine(Root, relative);
}
