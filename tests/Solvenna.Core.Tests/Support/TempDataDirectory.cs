/*
 * Gives each instance its own folder under the system's temporary path, named with a new GUID so
 * that parallel tests do not share files.
 */
namespace Solvenna.Core.Tests.Support;

/// <summary>A fresh data directory, deleted afterwards.</summary>
public sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "solvenna-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
