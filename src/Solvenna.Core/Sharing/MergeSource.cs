namespace Solvenna.Core.Sharing;

/// <summary>Where merged items come from.</summary>
public enum MergeSource
{
    /// <summary>One program another user shared: it must hold a program, and it may only name recordings it brings.</summary>
    Share,

    /// <summary>The user's own exported inbox, which may be empty.</summary>
    Export,
}
