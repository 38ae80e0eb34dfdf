namespace Solvenna.Core.Platform;

/// <summary>How writing an archive ended, with the result code of every file added.</summary>
/// <param name="Archive">The archive written (or not).</param>
/// <param name="Status">How the writing ended.</param>
/// <param name="Detail">The file the failure is about, or what is wrong; unset on success.</param>
/// <param name="Codes">One result code per <see cref="ZipPack.Add"/> call, in order: 1 when the file is in the archive.</param>
public sealed record ZipPackResult(string Archive, ZipStatus Status, string? Detail, IReadOnlyList<int> Codes)
{

    /// <summary>The code of the last file added (0 when none was): what the screens test.</summary>
    public int LastCode => Codes.Count == 0 ? 0 : Codes[^1];

    public int Code => (int)Status;

    public string Describe() => ZipMessages.Describe(Status, Detail);
}
