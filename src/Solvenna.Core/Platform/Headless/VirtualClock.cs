namespace Solvenna.Core.Platform.Headless;

/// <summary>A clock that moves only when the host advances it, so tests are exact and never sleep.</summary>
public sealed class VirtualClock : IClock
{
    public double RealTime { get; private set; }

    public double GameTime => RealTime;

    public void Advance(double seconds) => RealTime += seconds;
}
