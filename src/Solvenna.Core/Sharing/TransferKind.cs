namespace Solvenna.Core.Sharing;

/// <summary>What an archive on its way to or from the service carries.</summary>
public enum TransferKind
{
    /// <summary>One program with its recordings, for another user.</summary>
    Share,

    /// <summary>The whole inbox with its recordings, for the same user on another device.</summary>
    Export,
}
