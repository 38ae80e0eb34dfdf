/*
 * Animates the logo as a small state machine split between FixedUpdate and delayed steps. A step
 * changes one segment and raises IsWaiting or IsWaitingRev; the next FixedUpdate lowers the flag
 * and schedules the following step, with nlogo as the shared position. Setting IsFinished, or
 * reaching the last segment with IsLoadingScreen set, leads through Finished, HideLogo and Done
 * instead, and HideLogo raises IsDone for whoever is watching.
 */
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.AppState;

/// <summary>
/// The busy indicator: the 20 segments of the logo grow one by one and shrink back until a user
/// sets <see cref="IsFinished"/>; in intro mode it grows once, shows the whole logo and ends.
/// Child 0 of "LogoWaiting" is the complete logo, children 1 to 20 its segments.
/// </summary>
public sealed class SolvennaLogoWaiting : Component
{
    public const int Segments = 20;
    private const double StepDelay = 0.05;

    public SceneObject? LogoWaiting;
    public int nlogo;
    public bool IsWaiting;
    public bool IsWaitingRev;
    public bool IsFinished;
    public bool IsDone;
    public bool IsLoadingScreen;

    protected internal override void Awake()
    {
        IsWaiting = IsWaitingRev = IsFinished = IsDone = IsLoadingScreen = false;
        nlogo = 1;
        LogoWaiting ??= Owner.Name == "LogoWaiting" ? Owner : Runtime.Scene.Find("LogoWaiting");
    }

    /// <summary>Schedules the first forward step; the caller shows the indicator first.</summary>
    public void StartWaiting() => Schedule(StepDelay, Step.Waiting);

    protected internal override void FixedUpdate()
    {
        if (IsWaiting)
        {
            // Lowering the flag before scheduling gives one step per raised flag; otherwise each
            // FixedUpdate during the delay would add another.
            IsWaiting = false;
            if (nlogo <= 0)
            {
                nlogo = 1;
                Schedule(StepDelay, Step.Waiting);
            }
            else if (nlogo <= Segments)
            {
                Schedule(StepDelay, Step.Waiting);
            }
            else
            {
                // After segment 20 nlogo is 21, so the direction turns here. The block below runs
                // in the same call, clamps 21 to 20 and starts back from the last segment.
                IsWaitingRev = true;
            }
        }
        if (IsWaitingRev)
        {
            IsWaitingRev = false;
            nlogo = Math.Clamp(nlogo, 1, Segments);
            Schedule(StepDelay, Step.WaitingRev);
        }
        if (IsFinished)
        {
            IsWaiting = IsWaitingRev = IsFinished = false;
            nlogo = 1;
            Schedule(0.1, Step.Finished);
        }
    }

    private enum Step
    {
        Waiting,
        WaitingRev,
        Finished,
        HideLogo,
        Done,
    }

    private void Schedule(double seconds, Step step) => StartTask(async () =>
    {
        await Wait.Seconds(seconds);
        Perform(step);
    });

    private void Perform(Step step)
    {
        switch (step)
        {
            case Step.Waiting:
                Segment(nlogo)?.SetActive(true);
                nlogo++;
                IsWaiting = true;
                break;
            case Step.WaitingRev:
                // In intro mode the first backward step hides nothing: it ends the mode and passes
                // to Finished, so the logo has grown just once.
                if (IsLoadingScreen)
                {
                    IsLoadingScreen = false;
                    Schedule(StepDelay, Step.Finished);
                    break;
                }
                Segment(nlogo)?.SetActive(false);
                var before = nlogo;
                nlogo--;
                // The turn comes once segment 2 is hidden: nlogo is then 1 and growth resumes
                // there, so segment 1 stays visible between cycles.
                if (before == 2)
                {
                    IsWaiting = true;
                }
                else
                {
                    IsWaitingRev = true;
                }
                break;
            case Step.Finished:
                Segment(0)?.SetActive(true);
                Schedule(StepDelay, Step.HideLogo);
                break;
            case Step.HideLogo:
                nlogo = 1;
                for (var i = 0; i <= Segments; i++)
                {
                    Segment(i)?.SetActive(false);
                }
                IsDone = true;
                Schedule(0.1, Step.Done);
                break;
            case Step.Done:
                // Hiding the indicator also ends every step still pending.
                LogoWaiting?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// An index without a child gives null, so with fewer than 21 children the missing segments are
    /// skipped and the timing stays the same.
    /// </summary>
    private SceneObject? Segment(int index) =>
        LogoWaiting is { } logo && index >= 0 && index < logo.ChildCount ? logo.Child(index) : null;
}
