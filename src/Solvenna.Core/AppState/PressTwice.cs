using Solvenna.Core.Content;
using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>
/// The second-press confirmation before leaving unsaved work (or a running program) for the
/// home screen. The controller keeps its own <c>ConfirmHome</c> flag and passes it here.
/// </summary>
public static class PressTwice
{
    /// <summary>Warning of the design screens.</summary>
    public const string DesignWarning = "Your Work will be lost if you continue. Press button one more time to continue.";

    /// <summary>Warning of the player.</summary>
    public const string PlayerWarning = "Your Solvenna Program is currently running. Press button one more time to continue.";

    /// <summary>
    /// True when the caller may leave for <paramref name="target"/> now. Leaving for the home
    /// form asks first: the first press shows <paramref name="warning"/> and arms the flag, the
    /// next one clears both and lets the caller go. Any other target clears both and goes at
    /// once. An armed confirmation has no time-out. A screen that also loses work towards another
    /// form (the designer towards the choose form) names it in <paramref name="alsoAsksFor"/>.
    /// </summary>
    public static bool ConfirmLeave(ref bool confirmHome, SceneObject? target, Label? message, string warning, string? alsoAsksFor = null)
    {
        var asks = target is not null && (target.Name == FormNames.Home || target.Name == alsoAsksFor);
        if (asks && !confirmHome)
        {
            if (message is not null)
            {
                message.Text = warning;
            }
            confirmHome = true;
            return false;
        }
        confirmHome = false;
        if (message is not null)
        {
            message.Text = string.Empty;
        }
        return true;
    }
}
