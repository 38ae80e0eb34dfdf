namespace Solvenna.Core.Sharing;

/// <summary>What the received items do to the inbox.</summary>
public enum MergeMode
{
    /// <summary>They go before the items already there.</summary>
    Merge,

    /// <summary>They become the inbox; the previous one is kept as a backup.</summary>
    Replace,
}
