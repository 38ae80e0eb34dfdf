namespace Solvenna.Core.Platform;

/// <summary>
/// A player whose level can be shaped smoothly where its samples are made: lowered under a voice
/// and faded out. Players that cannot (none today) are simply not shaped. A new
/// <see cref="IAudioPlayer.Play"/> or <see cref="IAudioPlayer.Stop"/> ends a fade and the ducking.
/// </summary>
public interface IGainShaping
{
    /// <summary>Lowers the layer by <paramref name="depthDb"/> decibels while <paramref name="ducked"/>, with the ducking's attack and release.</summary>
    void Duck(bool ducked, float depthDb);

    /// <summary>Fades the layer to silence over <paramref name="seconds"/>; it stays silent (and playing) until stopped or played again.</summary>
    void FadeOut(double seconds);

    /// <summary>Joins a fade of <paramref name="seconds"/> that began <paramref name="alreadySeconds"/> ago, at the gain it has reached.</summary>
    void FadeOut(double seconds, double alreadySeconds);

    /// <summary>Ends a fade under way: the layer sounds again at once.</summary>
    void CancelFade();

    /// <summary>The gain the shaping gives the layer now, 0 to 1 (on top of the volume).</summary>
    float ShapedGain { get; }
}
