namespace Solvenna.Core.Platform;

/// <summary>Where every controller's sense of time comes from: real time and game time, in seconds.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the app started.</summary>
    double RealTime { get; }

    /// <summary>Seconds of game time since the app started; runs with real time unless scaled.</summary>
    double GameTime { get; }
}
