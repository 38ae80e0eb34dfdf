namespace Solvenna.Core.Platform;

/// <summary>
/// A player whose sound can start where a schedule put it rather than where the step that starts
/// it happens to fall: the sound begins as far after its moment as every other start of the
/// device, so layers started at different steps keep the distances the schedule gave them.
/// </summary>
public interface IPlacedStart
{
    /// <summary>Plays as <see cref="IAudioPlayer.Play"/> does, its sound placed for the clock's <paramref name="realTime"/> (now or a moment ago).</summary>
    void PlayDueAt(double realTime);
}
