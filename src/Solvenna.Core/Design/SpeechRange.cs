namespace Solvenna.Core.Design;

/// <summary>
/// Where speech was heard in a take (<see cref="SpeechStart"/> to <see cref="SpeechEnd"/>, in
/// samples) and the part that is kept around it (<see cref="KeepStart"/> to <see cref="KeepEnd"/>).
/// </summary>
public readonly record struct SpeechRange(int SpeechStart, int SpeechEnd, int KeepStart, int KeepEnd)
{
    /// <summary>Samples kept.</summary>
    public int KeptLength => KeepEnd - KeepStart;
}
