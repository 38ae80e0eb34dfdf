namespace Solvenna.Core.Media;

/// <summary>What a fetch does with the reply.</summary>
public enum RequestKind
{
    /// <summary>The reply is decoded as audio and the clip goes to the fetch's audio source.</summary>
    Clip,

    /// <summary>Only the bytes are stored in the cache.</summary>
    Data,
}
