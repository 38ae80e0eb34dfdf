namespace Solvenna.Core.Platform;

/// <summary>How an archive operation ended; the number is the result code the screens show.</summary>
public enum ZipStatus
{
    /// <summary>A file could not be read or written (other than a full disk).</summary>
    Failed = 0,

    Done = 1,

    /// <summary>The password does not open the archive (an archive for another account).</summary>
    WrongPassword = 2,

    /// <summary>The archive is not a whole zip archive, or an entry fails its check.</summary>
    Damaged = 3,

    /// <summary>A name, the number of entries or a size is outside what the purpose allows, or an entry is not encrypted.</summary>
    NotAllowed = 4,

    OutOfSpace = 5,
}
