using Solvenna.Core.Platform;
using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>
/// The device back key, sampled on every fixed step. Each screen reacts to it in exactly one
/// controller instance, picked by the name of the instance's scene object, and the state
/// record's two-second debounce makes one press (or two seconds of holding) one back action.
/// </summary>
public static class BackKey
{
    /// <summary>
    /// Call from a controller's fixed step. When the key is held, the debounce is free and
    /// <paramref name="instance"/> is named <paramref name="instanceName"/>, the debounce is taken
    /// whether or not <paramref name="formTest"/> holds, and <paramref name="backAction"/> runs
    /// when it does. True when the debounce was taken.
    /// </summary>
    public static bool Handle(StatScript stat, IDeviceServices device, SceneObject instance, string instanceName,
        bool formTest, Action backAction)
    {
        if (!Take(stat, device, instance, instanceName))
        {
            return false;
        }
        if (formTest)
        {
            backAction();
        }
        return true;
    }

    /// <summary>
    /// Takes the debounce for <paramref name="instance"/> when the key is held and the instance is
    /// the named one; the caller then tests its forms and runs its back action.
    /// </summary>
    public static bool Take(StatScript stat, IDeviceServices device, SceneObject instance, string instanceName)
    {
        if (stat.CloseOnce || !device.BackKeyHeld || instance.Name != instanceName)
        {
            return false;
        }
        stat.CloseOnce = true;
        // The reset runs on the state record, which is never hidden, so the back action hiding
        // this instance's form cannot cancel it and leave the key dead.
        stat.ResetCloseSoon();
        return true;
    }
}
