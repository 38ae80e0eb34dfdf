namespace Solvenna.Core.Platform;

/// <summary>The failure an injected fault raises.</summary>
public enum FileFault
{
    /// <summary>An I/O error such as a removed card or a broken sector.</summary>
    IOError,

    /// <summary>The disk is full; a write stores half its bytes first.</summary>
    OutOfSpace,
}
