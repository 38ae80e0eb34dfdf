/*
 * Checks the guard that asks for a second press before work is lost, following one flag and one
 * label through a series of calls.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Navigation;

public sealed class PressTwiceTests
{
    private static readonly SceneObject Home = new("HomeForm");
    private static readonly SceneObject Music = new("MusicForm");

    [Fact]
    public void LeavingForHomeTakesASecondPressAndAnotherTargetDisarms()
    {
        var confirm = false;
        var message = new Label();

        // The caller owns the flag and passes it by reference. The first press sets it and returns
        // false; the second returns true and clears both flag and message.
        Assert.False(PressTwice.ConfirmLeave(ref confirm, Home, message, PressTwice.DesignWarning));
        Assert.True(confirm);
        Assert.Equal("Your Work will be lost if you continue. Press button one more time to continue.", message.Text);

        Assert.True(PressTwice.ConfirmLeave(ref confirm, Home, message, PressTwice.DesignWarning));
        Assert.False(confirm);
        Assert.Equal(string.Empty, message.Text);

        Assert.False(PressTwice.ConfirmLeave(ref confirm, Home, message, PressTwice.PlayerWarning));
        // The flag is still set from the press for home, yet leaving for the music form is allowed
        // at once and clears it.
        Assert.True(PressTwice.ConfirmLeave(ref confirm, Music, message, PressTwice.PlayerWarning));
        Assert.False(confirm);
        Assert.Equal(string.Empty, message.Text);
        // The flag is clear again, so home is refused once more, and a missing label is accepted.
        Assert.False(PressTwice.ConfirmLeave(ref confirm, Home, null, PressTwice.PlayerWarning));
    }
}
