namespace Solvenna.Core.Platform;

/// <summary>
/// How an extraction ended. On success every entry waits in <see cref="StagingFolder"/>; the
/// caller checks the files, moves what it keeps and then calls <see cref="Discard"/>. On any
/// failure nothing is left behind.
/// </summary>
public sealed class ZipExtraction
{
    private readonly IFileSystem _files;

    internal ZipExtraction(IFileSystem files, ZipStatus status, string? detail, string? stagingFolder, IReadOnlyList<StagedFile> staged)
    {
        _files = files;
        Status = status;
        Detail = detail;
        StagingFolder = stagingFolder;
        Files = staged;
    }

    public ZipStatus Status { get; }

    /// <summary>What was wrong (the entry and the rule it broke); unset on success.</summary>
    public string? Detail { get; }

    public int Code => (int)Status;

    public bool Succeeded => Status == ZipStatus.Done;

    /// <summary>The folder the entries were extracted into; unset unless the extraction succeeded.</summary>
    public string? StagingFolder { get; }

    /// <summary>The extracted entries in archive order.</summary>
    public IReadOnlyList<StagedFile> Files { get; }

    /// <summary>The staged path of the entry named <paramref name="name"/> (exact name); unset when there is none.</summary>
    public string? PathOf(string name) => Files.FirstOrDefault(f => f.Name == name)?.Path;

    /// <summary>The code and its meaning, for "Error. Unable to Extract: Error Code: " + this.</summary>
    public string Describe() => ZipMessages.Describe(Status, Detail);

    /// <summary>Deletes the staging folder with whatever the caller did not move out; false when it could not.</summary>
    public bool Discard()
    {
        if (StagingFolder is null || !_files.DirectoryExists(StagingFolder))
        {
            return true;
        }
        try
        {
            _files.DeleteDirectory(StagingFolder);
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return false;
        }
    }
}
