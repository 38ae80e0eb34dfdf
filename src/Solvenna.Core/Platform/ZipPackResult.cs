namespace Solvenna.Core.Platform;

/// <summary>How writing an archive ended, with the result code of every file added.</summary>
public sealed class ZipPackResult
{
    public ZipPackResult(string archive, ZipStatus status, string? detail, IReadOnlyList<int> codes)
    {
        Archive = archive;
        Status = status;
        Detail = detail;
        Codes = codes;
    }

    public string Archive { get; }

    public ZipStatus Status { get; }

    /// <summary>The file the failure is about, or what is wrong; unset on success.</summary>
    public string? Detail { get; }

    /// <summary>One result code per <see cref="ZipPack.Add"/> call, in order: 1 when the file is in the archive.</summary>
    public IReadOnlyList<int> Codes { get; }

    /// <summary>The code of the last file added (0 when none was): what the screens test.</summary>
    public int LastCode => Codes.Count == 0 ? 0 : Codes[^1];

    public int Code => (int)Status;

    public string Describe() => ZipMessages.Describe(Status, Detail);
}
