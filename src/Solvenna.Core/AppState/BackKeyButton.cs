// The back key of the screens without a back-key controller of their own: the account form, the player, the question forms.
using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>
/// The back key on a screen whose controller has no back-key instance of its own (the account
/// form, the player, the question forms): while the button's form is shown, the back key presses the
/// button, under the state record's two-second debounce like every other back action.
/// <see cref="When"/>, when set, says whether going back makes sense now.
/// </summary>
public sealed class BackKeyButton : Controller
{
    /// <summary>Whether the back key presses the button now; unset means always.</summary>
    public Func<bool>? When { get; init; }

    protected internal override void FixedUpdate()
    {
        if (When is { } when && !when())
        {
            return;
        }
        if (BackKey.Take(Stat, Runtime.Platform.Device, Owner, Owner.Name))
        {
            Owner.Get<Button>()?.Click();
        }
    }
}
