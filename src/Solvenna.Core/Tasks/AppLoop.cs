using Solvenna.Core.Scene;

namespace Solvenna.Core.Tasks;

/// <summary>
/// One frame of the app, in the order every host runs it: fixed steps of 0.02 s for the time
/// that has passed, frame updates, task resumptions, after-frame updates.
/// </summary>
public sealed class AppLoop
{
    /// <summary>Length of one fixed step in seconds.</summary>
    public const double FixedStep = 0.02;

    /// <summary>A frame never catches up more than this much time, so a stall does not cause a burst of steps.</summary>
    public const double MaxFrameTime = 1.0 / 3.0;

    private readonly AppRuntime _runtime;
    private double _lastGameTime;
    private double _accumulator;

    public AppLoop(AppRuntime runtime)
    {
        _runtime = runtime;
        _lastGameTime = runtime.Platform.Clock.GameTime;
    }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedSteps { get; private set; }

    public long Frames { get; private set; }

    /// <summary>Runs one frame for the time the clock has moved since the last one.</summary>
    public void Frame()
    {
        var now = _runtime.Platform.Clock.GameTime;
        var dt = Math.Min(now - _lastGameTime, MaxFrameTime);
        _lastGameTime = now;
        _accumulator += Math.Max(0, dt);
        var scene = _runtime.Scene;
        scene.RunStarts();
        while (_accumulator >= FixedStep - 1e-9)
        {
            _accumulator -= FixedStep;
            FixedSteps++;
            scene.FixedUpdate();
        }
        scene.Update();
        _runtime.Scheduler.RunDue();
        scene.LateUpdate();
        Frames++;
    }
}
